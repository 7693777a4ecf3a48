namespace Lumaron.ContentBuilder;

public interface IProgress
{
    void Step(string what);
}

/// <summary>One line per finished step, with a running count, so long builds show they move.</summary>
public sealed class ConsoleProgress : IProgress
{
    private int _n;
    public void Step(string what) => Console.WriteLine($"[{++_n}] {what}");
}
