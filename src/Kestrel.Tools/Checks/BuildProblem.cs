namespace Kestrel.Tools.Checks;

/// <summary>One fault a check found: the file, the line (1-based) and what is wrong.</summary>
public sealed record BuildProblem(string File, int Line, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}
