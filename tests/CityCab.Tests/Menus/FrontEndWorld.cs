using CityCab.Engine;
using CityCab.Engine.App;
using CityCab.Engine.Input;
using CityCab.Engine.Objects;
using CityCab.Engine.Scenes;
using CityCab.Engine.Storage;
using CityCab.Engine.Ui;
using CityCab.Game.Scenes;
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.Menus;

/// <summary>A headless run with the game's scenes registered, acting on buttons by object name.</summary>
public sealed class FrontEndWorld : IDisposable
{
    private sealed class RecordingOpener : IUrlOpener
    {
        public void Open(string url) { }
    }

    public FrontEndWorld()
    {
        World = new TestWorld();
        _PlayerPrefs.Store = Runtime.Prefs;
        Runtime.App.UrlOpener = new RecordingOpener();
        GameScenes.Register(Runtime);
    }

    public TestWorld World { get; }
    public Runtime Runtime => World.Runtime;
    public PreferenceStore Prefs => Runtime.Prefs;
    public string Scene => Runtime.Scenes.ActiveName;

    /// <summary>Switches to a scene and runs its first frame (where its components start).</summary>
    public FrontEndWorld Open(string scene)
    {
        Runtime.Scenes.LoadNow(scene);
        World.Frames(1);
        return this;
    }

    public Entity Get(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public bool IsShown(string name) => Runtime.Find(name) is not null;

    public UiButton Button(string name) => Get(name).GetComponent<UiButton>()!;

    /// <summary>Taps the button and runs the frame in which its effects (such as a scene switch) land.</summary>
    public void Tap(string name)
    {
        Button(name).Tap();
        World.Frames(1);
    }

    /// <summary>Clicks the button with the pointer, as a player would: press on one frame, release on the next.</summary>
    public void Click(string name)
    {
        var at = Runtime.Ui.UiToScreen(Button(name).Rect.Center);
        Runtime.Input.SetPointer(at, true);
        World.Frames(1);
        Runtime.Input.SetPointer(at, false);
        World.Frames(1);
    }

    public void HoldKey(Key key, int frames)
    {
        Runtime.Input.SetKey(key, true);
        World.Frames(frames);
        Runtime.Input.SetKey(key, false);
        World.Frames(1);
    }

    /// <summary>Runs frames until the active scene is <paramref name="scene"/>; false if it never comes.</summary>
    public bool RunUntilScene(string scene, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames && Scene != scene; i++) World.Frames(1);
        return Scene == scene;
    }

    public void Dispose() => World.Dispose();
}
