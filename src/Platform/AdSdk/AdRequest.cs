/*
 * Carries the keywords and extras of an ad load in a request that only its nested builder creates,
 * the constructor being private.
 */
namespace CityCab.Platform.AdSdk;

/// <summary>What an ad load asks for: keywords and named extras.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> keywords, IReadOnlyDictionary<string, string> extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    public sealed class Builder
    {
        private readonly List<string> _keywords = new();
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

        public Builder AddKeyword(string keyword)
        {
            _keywords.Add(keyword);
            return this;
        }

        public Builder AddExtra(string key, string value)
        {
            // Adding a key again replaces its value, whereas a repeated keyword is kept twice.
            _extras[key] = value;
            return this;
        }

        /// <summary>
        /// Copies both collections, so using the builder further leaves requests already built
        /// unchanged.
        /// </summary>
        public AdRequest Build() => new(_keywords.ToArray(), new Dictionary<string, string>(_extras, StringComparer.Ordinal));
    }
}
