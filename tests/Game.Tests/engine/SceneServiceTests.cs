/*
 * Follows a scene service through its life: set, found by type, stepped during frames, replaced
 * and disposed when its scene goes. World writes each step and disposal into a list shared by both
 * instances, so the order of events across them can be checked.
 */
using Mirel.Engine;
using Mirel.Engine.Testing;
using Xunit;

namespace Mirel.Game.Tests;

/// Services plugged into a scene by type: stepped with the physics, replaced, disposed with the scene.
public class SceneServiceTests
{
    sealed class World : IFixedStep, IDisposable
    {
        public readonly List<string> said;
        public readonly string name;
        public bool idle;
        public World(string name, List<string> said) { this.name = name; this.said = said; }
        public void Step(float dt) => said.Add(name + " step");
        /// <summary>
        /// While this is true the scene leaves out Step; the service stays registered.
        /// </summary>
        public bool resting => idle;
        public void Dispose() => said.Add(name + " disposed");
    }

    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.runtime.Register(0, s => new[] { 1f });
        // The second scene exists only to be loaded later, which ends the first.
        host.runtime.Register(1, s => new[] { 1f });
        host.runtime.LoadNow(0);
        return host;
    }

    [Fact]
    public void A_service_is_found_by_its_type_stepped_while_it_has_work_replaced_and_disposed_with_its_scene()
    {
        var host = Host();
        var said = new List<string>();
        var first = new World("first", said);
        host.scene.SetService<IFixedStep>(first);
        Assert.Same(first, host.scene.GetService<IFixedStep>());
        Assert.Null(host.scene.GetService<IDiceRoller>());

        // A step length at which one Frame makes exactly one physics step, as the next check
        // requires.
        host.runtime.time.fixedDeltaTime = 1f / 60;
        host.Frame();
        Assert.Equal(new[] { "first step" }, said);
        first.idle = true;
        host.Frame();
        Assert.Single(said);

        var second = new World("second", said);
        host.scene.SetService<IFixedStep>(second);
        host.Frame();
        // The old service is disposed on replacement, before the new one's first step.
        Assert.Equal(new[] { "first step", "first disposed", "second step" }, said);

        // Unlike LoadNow, the change is looked for only after the next frame.
        host.runtime.LoadScene(1);
        host.Frame();
        Assert.Equal("second disposed", said[^1]);
        Assert.Null(host.scene.GetService<IFixedStep>());
    }
}
