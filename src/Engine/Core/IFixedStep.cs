namespace Mirel.Engine;

/// A scene service that moves on in the engine's fixed physics step (0.02 s by default),
/// after the components' own physics steps. Plugged in with Scene.SetService.
public interface IFixedStep
{
    void Step(float dt);
    /// True while a step would move nothing: the scene leaves the service alone then.
    bool resting => false;
}
