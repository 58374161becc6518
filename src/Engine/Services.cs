namespace CityCab.Engine;

/// <summary>
/// One instance per runtime of the shared state that layers above the engine keep (the on-screen controls,
/// the rating plugin's hooks): a new runtime starts them afresh, so nothing leaks from one run or test to the next.
/// </summary>
public sealed class Services(Runtime runtime)
{
    private readonly Dictionary<Type, object> _items = new();

    /// <summary>The runtime's instance of <typeparamref name="T"/>, made by <paramref name="create"/> on first use.</summary>
    public T Get<T>(Func<Runtime, T> create) where T : class
    {
        if (_items.TryGetValue(typeof(T), out var item)) return (T)item;
        var made = create(runtime);
        _items[typeof(T)] = made;
        return made;
    }
}
