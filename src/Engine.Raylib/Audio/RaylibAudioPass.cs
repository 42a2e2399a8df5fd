using Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Plays the engine's mixer through the sound device: one float stereo stream refilled from
/// <see cref="AudioSystem.Render(Span{float})"/> whenever the device has used a buffer. Without a
/// device the game runs silent, playback follows frame time, and one warning is logged.
/// </summary>
public sealed class RaylibAudioPass : IRaylibPass
{
    public const int SampleRate = AudioSystem.DefaultSampleRate;
    /// <summary>Frames per stream buffer: about 46 ms, refilled twice a frame.</summary>
    public const int BufferFrames = 2048;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private AudioSystem? _audio;
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _streaming;

    public bool IsSilent => !_streaming;

    public void Load(World world)
    {
        _audio = world.GetSystem<AudioSystem>();
        // A missing device is reported once, below, in the game's log; the libraries underneath keep quiet.
        AlsaErrorSilencer.Install();
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(RaylibHost.TraceLevel);
        _deviceOpen = RL.IsAudioDeviceReady();
        if (!_deviceOpen)
        {
            Log.Warning("No sound device: the game runs silent");
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = RL.LoadAudioStream(SampleRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            Log.Warning("The sound device refused an audio stream: the game runs silent");
            RL.CloseAudioDevice();
            _deviceOpen = false;
            return;
        }
        _audio.AttachOutput(SampleRate);
        _streaming = true;
        Pump();
        RL.PlayAudioStream(_stream);
    }

    public void BeforeFrame(World world) => Pump();
    public void DrawOverlay(World world) { }
    public void AfterDraw(World world) => Pump();

    /// <summary>Refills every buffer the device has finished with.</summary>
    private unsafe void Pump()
    {
        if (!_streaming || _audio == null) return;
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            _audio.Render(_buffer, SampleRate);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Unload()
    {
        if (_streaming)
        {
            _audio?.DetachOutput();
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (_deviceOpen)
        {
            RL.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
