namespace Zest.Engine.Diagnostics;

/// <summary>A value that a scene dump writes by what it holds (a replicated variable writes its current value).</summary>
public interface IDumpValue
{
    object? DumpValue { get; }
}
