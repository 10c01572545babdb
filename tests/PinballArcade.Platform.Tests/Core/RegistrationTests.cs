using PinballArcade.Platform.Core;

namespace PinballArcade.Platform.Tests.Core;

public class RegistrationTests
{
    // The shape the game's self-registering components use: a static field that counts as empty
    // once the object it names has been destroyed, so the next scene registers its own.
    private sealed class Registered : Component
    {
        private static Registered? _instance;

        public static Registered? Instance => _instance is { IsDestroyed: false } live ? live : null;

        protected override void OnCreate()
        {
            if (Instance != null)
            {
                Scene.Destroy(GameObject);
                return;
            }

            _instance = this;
        }
    }

    [Fact]
    public void A_static_registration_whose_object_was_destroyed_counts_as_absent()
    {
        using var h = Harness.With(
            ("one", scene => scene.CreateObject("r").AddComponent<Registered>()),
            ("two", scene =>
            {
                scene.CreateObject("r1").AddComponent<Registered>();
                scene.CreateObject("r2").AddComponent<Registered>();
            }
        ));

        h.Load("one");
        var first = Registered.Instance;
        Assert.NotNull(first);

        h.Load("two");
        Assert.True(first!.IsDestroyed);
        var second = Registered.Instance;
        Assert.NotNull(second);
        Assert.Equal("r1", second!.GameObject.Name);
        h.Step();
        Assert.Null(h.Scene.Find("r2"));
    }
}
