namespace Gemfall.Desktop.Tests.Native;

/// <summary>The stand-in runs on the engine, which is static: its tests run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NativeCollection
{
    public const string Name = "Native library on the engine";
}
