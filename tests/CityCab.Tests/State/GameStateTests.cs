/*
 * Checks the game's run-wide record and its saved numbers against a live preference store. The
 * constructor resets the game's static state, then points the static wrapper at the preferences of
 * this test's own world, so that wrapper calls and direct calls meet in one store. These statics
 * belong to the whole process, which is why the class joins the collection that does not run in
 * parallel.
 */
using CityCab.Game.State;
using CityCab.Tests.Support;

namespace CityCab.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class GameStateTests : IDisposable
{
    private readonly TestWorld _world = new();

    public GameStateTests()
    {
        GameStatics.ResetAll();
        _PlayerPrefs.Store = _world.Runtime.Prefs;
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_record_starts_with_the_first_car_in_the_levels_mode_and_is_one_object_for_the_run()
    {
        var first = GameManager.Instance;
        Assert.Equal((1, 1, true, 0), (first.car, first.world, first.onetime, first.CountForRateUs));
        first.car = 3;
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(3, GameManager.Instance.car);
    }

    [Fact]
    public void The_wrapper_and_direct_access_address_the_same_keys_and_absent_keys_read_zero()
    {
        var prefs = _world.Runtime.Prefs;
        Assert.Equal(0, _PlayerPrefs.GetRateUs());
        Assert.False(prefs.HasKey("Rate"));

        var pairs = new (Action<int> Set, Func<int> Get, string Key)[]
        {
            (_PlayerPrefs.SetLevelNumber, _PlayerPrefs.GetLevelNumber, "Level"),
            (_PlayerPrefs.SetCurrentLevelNumber, _PlayerPrefs.GetCurrentLevelNumber, "levelConditions"),
            (_PlayerPrefs.SetCoins, _PlayerPrefs.GetCoins, "Coins"),
            (_PlayerPrefs.SetPolicy, _PlayerPrefs.GetPolicy, "Policy"),
            (_PlayerPrefs.SetRateUs, _PlayerPrefs.GetRateUs, "Rate"),
        };
        // Every key gets its own numbers, 11 and 12 for Level, 21 and 22 for levelConditions, so a
        // setter or getter tied to another pair's key reads a wrong value.
        int value = 11;
        foreach (var (set, get, key) in pairs)
        {
            set(value);
            Assert.Equal(value, prefs.GetInt(key));
            prefs.SetInt(key, value + 1);
            Assert.Equal(value + 1, get());
            value += 10;
        }
        Assert.Equal(0, prefs.GetInt("myPoints"));
        Assert.Equal("Car7", PrefKeys.Car(7));
    }

    [Fact]
    public void Saved_progress_outlives_the_run()
    {
        _world.Runtime.Prefs.SetInt(PrefKeys.Car3, 1);
        _PlayerPrefs.SetLevelNumber(4);
        // The second world opens the folder while the first is still running, so the values must
        // be readable without the first being closed.
        using var next = new TestWorld(dataDir: _world.DataDir);
        Assert.Equal(1, next.Runtime.Prefs.GetInt("Car3"));
        Assert.Equal(4, next.Runtime.Prefs.GetInt("Level"));
    }
}
