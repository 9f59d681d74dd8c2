namespace Orrin.Tests.Screens;

/// <summary>The demo's layout runs open the network screen and its threads: they run alone.</summary>
[CollectionDefinition(nameof(DemoScreenLayoutTests), DisableParallelization = true)]
public sealed class DemoScreenLayoutCollection { }
