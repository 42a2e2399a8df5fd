namespace Engine.UI.Immediate;

/// <summary>
/// A behaviour that draws straight onto the screen every frame, after the canvases (a picture
/// centred on the screen). It registers itself with <see cref="UISystem.AddImmediate"/> while enabled.
/// </summary>
public interface IImmediateGui
{
    void OnGUI(ImmediateGui gui);
}
