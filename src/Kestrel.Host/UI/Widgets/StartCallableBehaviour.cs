using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A behaviour whose start step is also a public <c>Start()</c> that scripts call directly, as game
/// scripts are written to: the engine's start hook runs the subclass's own public <c>Start</c>.
/// </summary>
public abstract class StartCallableBehaviour : Behaviour
{
    protected sealed override void Start() => RunStartStep();

    private protected abstract void RunStartStep();
}
