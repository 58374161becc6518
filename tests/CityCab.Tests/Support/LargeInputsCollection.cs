namespace CityCab.Tests.Support;

/// <summary>
/// Tests that hold megabytes of input (a million script steps, a save past its size cap) run alone, so the
/// tests that measure the managed heap around their own work never count them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LargeInputsCollection
{
    public const string Name = "Large inputs";
}
