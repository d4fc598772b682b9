namespace Kvw.Engine;

/// <summary>
/// One entry point of an in-process library, bound at its first call (as a native import is), so a
/// missing library or entry point fails only when it is first used.
/// </summary>
public sealed class InProcessFunction<T>
    where T : Delegate
{
    private readonly Func<string> library;
    private readonly string entryPoint;
    private T? bound;

    public InProcessFunction(Func<string> library, string entryPoint)
    {
        this.library = library;
        this.entryPoint = entryPoint;
    }

    public string EntryPoint => entryPoint;

    /// <summary>The bound entry point; the first read binds it and may throw.</summary>
    public T Call => bound ??= InProcessLibraries.Bind<T>(library(), entryPoint);
}
