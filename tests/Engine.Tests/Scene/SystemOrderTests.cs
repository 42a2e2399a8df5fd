/*
 * Checks that a world runs its systems in the order listed in World.SystemOrder, whichever is
 * asked for first. A system comes into being when it is first requested, so the tests touch
 * systems in different orders and then compare the types in RunningSystems. Systems missing from
 * the list follow the listed ones in the order of first use. Two small recorder systems cover that
 * case and show when a system created during a pass gets its first call.
 */
using Engine;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Scene;

public class SystemOrderTests
{
    /// <summary>
    /// Maps the short names in the test data to the access that creates each system. The property
    /// reads are discarded, since reading them is enough to create the system.
    /// </summary>
    private static readonly Dictionary<string, Action<World>> Touch = new()
    {
        ["audio"] = w => w.GetSystem<AudioSystem>(),
        ["navigation"] = w => _ = w.Navigation,
        ["physics"] = w => _ = w.Physics,
        ["hover"] = w => w.GetSystem<PointerHover>(),
        ["capture"] = w => w.GetSystem<ScreenCapture>(),
        ["render"] = w => w.GetSystem<RenderRegistry>(),
        ["ui"] = w => _ = w.UI,
        ["events"] = w => _ = w.EventSystem,
    };

    private static List<Type> Running(World w) => w.RunningSystems.Select(s => s.GetType()).ToList();

    [Theory]
    [InlineData("audio,navigation,physics,hover,capture,render,ui,events")]
    [InlineData("navigation,physics")]
    [InlineData("capture,events,audio,hover")]
    [InlineData("physics,ui,navigation,render")]
    public void SystemsRunInTheDeclaredOrderWhateverTouchesThemFirst(string touchOrder)
    {
        var w = new World();
        foreach (var name in touchOrder.Split(',')) Touch[name](w);
        var running = Running(w);
        // Filtering the declared list by what is running gives the expected order. For
        // "navigation,physics" that is physics, then navigation.
        var expected = World.SystemOrder.Where(running.Contains).ToList();
        Assert.Equal(expected, running);
        // The count shows that each touched name created one system and that no further system
        // came along with it.
        Assert.Equal(touchOrder.Split(',').Length, running.Count);
    }

    [Fact]
    public void TriggersStepBeforeNavigationAndTheInterfaceBeforeHover()
    {
        var order = World.SystemOrder.ToList();
        Assert.True(order.IndexOf(typeof(PhysicsWorld)) < order.IndexOf(typeof(NavigationWorld)));
        Assert.True(order.IndexOf(typeof(UISystem)) < order.IndexOf(typeof(PointerHover)));
        Assert.True(order.IndexOf(typeof(NavigationWorld)) < order.IndexOf(typeof(AudioSystem)));
    }

    [Fact]
    public void ASystemCreatedDuringAPassJoinsInItsPlaceFromTheNextPass()
    {
        var w = new World();
        var journal = new List<string>();
        // The recorder is requested before audio, yet audio is a listed system and runs ahead of
        // it.
        var late = w.GetSystem<LateRecorder>();
        late.Journal = journal;
        w.GetSystem<AudioSystem>();
        // The recorder's first frame start creates the physics scene and a second recorder.
        late.OnStart = () =>
        {
            _ = w.Physics;
            w.GetSystem<OtherRecorder>().Journal = journal;
        };
        w.Step(0.02f);
        // The second recorder was created during this pass and must wait. It is already in its
        // place in the running list checked below, but its first entry comes with the next step.
        Assert.Equal(new[] { "late" }, journal);
        Assert.Equal(new[] { typeof(PhysicsWorld), typeof(AudioSystem), typeof(LateRecorder), typeof(OtherRecorder) }, Running(w));
        w.Step(0.02f);
        Assert.Equal(new[] { "late", "late", "other" }, journal);
    }

    [Fact]
    public void SystemsOutsideTheListRunAfterItInTheOrderOfFirstUse()
    {
        var w = new World();
        w.GetSystem<LateRecorder>();
        w.GetSystem<OtherRecorder>();
        w.GetSystem<AudioSystem>();
        _ = w.UI;
        // The interface was touched last and still comes first, because listed systems keep their
        // declared order. The two recorders are not listed and follow in the order they were
        // requested.
        Assert.Equal(new[] { typeof(UISystem), typeof(AudioSystem), typeof(LateRecorder), typeof(OtherRecorder) }, Running(w));
    }

    private sealed class LateRecorder : WorldSystem
    {
        public List<string> Journal = new();
        public Action? OnStart;
        protected internal override void OnFrameStart()
        {
            Journal.Add("late");
            // The action is cleared before it runs, so it happens in the first frame only and
            // cannot be started again from within itself.
            var start = OnStart;
            OnStart = null;
            start?.Invoke();
        }
    }

    private sealed class OtherRecorder : WorldSystem
    {
        public List<string> Journal = new();
        protected internal override void OnFrameStart() => Journal.Add("other");
    }
}
