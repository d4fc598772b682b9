using System.Collections;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Data.Serialization.Bsv;
using Vantor.Data.Table.Loader;
using Vantor.Foundation;

namespace Vantor.Data.Table.Managers;

/// <summary>
/// The base of a table manager: loads one table file per routine through the file loader, keeps a load
/// count and a progress value, and waits for a group of loads started together.
/// </summary>
public class TableManager
{
    protected int loadCount;
    protected float currentAmount;
    protected Action<float>? loadAmountAccessor;
    protected readonly List<Routine?> iel = [];

    public float LoadAmount => loadCount + currentAmount;

    public int LoadCount => loadCount;

    public void LoadAmountUpdater(float v)
    {
        currentAmount = v;
        loadAmountAccessor?.Invoke(loadCount + v);
    }

    public IEnumerator LoadAsync<T>(NFLU.PATH_T rootType, string completePath, Action<T> loaderSetter)
        where T : IThreadedTableLoader, new() => LoadAsync(rootType, completePath, static () => new T(), loaderSetter);

    /// <summary>
    /// Loads one table and finally hands the loader to the setter. A file that is missing or does not parse
    /// ends the routine with an error naming the file; the setter is then not called.
    /// </summary>
    public IEnumerator LoadAsync<T>(NFLU.PATH_T rootType, string completePath, Func<T> factory, Action<T> loaderSetter)
        where T : IThreadedTableLoader
    {
        var path = completePath;
        var type = TableType.Csv;
        if (path.EndsWith(".bsv", StringComparison.OrdinalIgnoreCase))
        {
            type = TableType.Bsv;
        }
        else if (path.Length >= 4)
        {
            var candidate = path.Substring(0, path.Length - 4) + ".bsv";
            // Tested as the path stands, and for a relative path also where the loader will read it: the
            // table set's paths are relative to the loader's roots, so only there can their sibling be found.
            if (BCCFile.CheckValidFile(candidate) || IsValidUnderRoot(rootType, candidate))
            {
                path = candidate;
                type = TableType.Bsv;
            }
        }
        Debug.Log(type + " " + path);

        T? loader = default;
        var started = false;
        yield return NFLU.LoadYield(rootType, NFLU.RES_T.Bytes, path, result =>
        {
            loader = factory();
            var bytes = result.Count > 0 ? result[0].Bytes : null;
            if (bytes != null)
            {
                loader.StartLoadingAsync(bytes, type);
                started = true;
            }
        });

        if (loader == null || !started)
            throw new FileNotFoundException("ERROR: TableManager.LoadAsync failed. no data, path = " + path);
        IEnumerator completing;
        try
        {
            completing = loader.CompleteLoading(LoadAmountUpdater);
        }
        catch (Exception e)
        {
            throw Failed(path, e);
        }
        while (true)
        {
            bool more;
            try
            {
                more = completing.MoveNext();
            }
            catch (Exception e)
            {
                throw Failed(path, e);
            }
            if (!more)
                break;
            yield return completing.Current;
        }
        loaderSetter(loader);
        currentAmount = 0f;
        loadCount++;
    }

    private static bool IsValidUnderRoot(NFLU.PATH_T rootType, string candidate)
    {
        if (Path.IsPathRooted(candidate))
            return false;
        var root = rootType;
        if (root == NFLU.PATH_T.CacheOrSA)
        {
            if (BCCFile.CheckValidFile(NFL.MakePath((int)NFLU.PATH_T.Cache, candidate)))
                return true;
            root = NFLU.PATH_T.StreamingAssets;
        }
        if (root is not (NFLU.PATH_T.Cache or NFLU.PATH_T.StreamingAssets))
            return false;
        var full = NFL.MakePath((int)root, candidate);
        return full.Length > 0 && BCCFile.CheckValidFile(full);
    }

    private static InvalidDataException Failed(string path, Exception e) =>
        new("ERROR: TableManager.LoadAsync failed. path = " + path + ", " + e.Message, e);

    /// <summary>The load steps of a table set, as one resumable task body; a manager without a set has none.</summary>
    public virtual IEnumerator LoadYield(NFLU.PATH_T pathType, string tablePath, string dotName, Action<float>? loadAmountAccessor)
    {
        yield break;
    }

    public void AddConcurrentTask(IEnumerator routine) => iel.Add(CoroutineTaskManager.AddTask(routine));

    public Routine? WaitForConcurrentTask() => CoroutineTaskManager.AddTask(_WaitForConcurrentTask());

    public IEnumerator _WaitForConcurrentTask()
    {
        var waited = false;
        foreach (var task in iel.ToArray())
        {
            if (task == null)
                continue;
            waited = true;
            yield return task;
        }
        if (!waited)
            yield return null;
        iel.Clear();
    }
}
