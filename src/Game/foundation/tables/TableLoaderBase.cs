/*
 * Parses CSV bytes into elementList in one blocking call, then runs PostProcess so a subclass can
 * work on the finished rows.
 */
using Csv.Serialization;
using Vantor.Foundation;

namespace Vantor.Data.Table.Loader;

/// <summary>The older synchronous table base.</summary>
public abstract class TableLoaderBase<T>
    where T : class, new()
{
    protected List<T>? elementList;

    public void Open(byte[]? bytes)
    {
        if (bytes == null)
        {
            // Rows from an earlier Open stay in elementList, and PostProcess is not run.
            Debug.LogError("CSV data is null! (from " + GetType().Name + ")");
            return;
        }
        elementList = new CsvSerializer<T>().Deserialize(new MemoryStream(bytes, writable: false));
        PostProcess();
    }

    protected virtual void PostProcess()
    {
    }
}
