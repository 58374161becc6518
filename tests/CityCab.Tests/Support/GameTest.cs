namespace CityCab.Tests.Support;

/// <summary>Base of the tests that build their own small scene: a fresh headless run and the game's statics reset.</summary>
public abstract class GameTest : IDisposable
{
    protected GameTest() => GameStatics.ResetAll();

    protected TestWorld Run { get; } = new();

    public void Dispose()
    {
        Run.Dispose();
        GC.SuppressFinalize(this);
    }
}
