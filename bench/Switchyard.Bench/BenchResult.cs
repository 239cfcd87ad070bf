namespace Switchyard.Bench;

/// <summary>One measured figure with its goal.</summary>
public sealed record BenchResult(string Name, string Value, string Goal);
