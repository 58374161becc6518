using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>Base of the front-end tests: the game's statics reset, and a headless run with the game's scenes.</summary>
public abstract class FrontEndTest : IDisposable
{
    protected FrontEndTest()
    {
        GameStatics.ResetAll();
        App = new FrontEndWorld();
    }

    protected FrontEndWorld App { get; }

    public void Dispose()
    {
        App.Dispose();
        GC.SuppressFinalize(this);
    }
}
