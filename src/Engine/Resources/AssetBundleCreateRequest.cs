namespace Kvw.Engine;

/// <summary>An asset bundle built on a worker; the main thread polls <see cref="AsyncOperation.IsDone"/>.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private AssetBundle? bundle;
    private string? error;

    /// <summary>The bundle, or null when it could not be built (see <see cref="Error"/>).</summary>
    public AssetBundle? Bundle => IsDone ? bundle : null;

    public string? Error => IsDone ? error : null;

    internal static AssetBundleCreateRequest Start(Func<AssetBundle> build)
    {
        var request = new AssetBundleCreateRequest();
        BackgroundWork.Begin();
        Task.Run(() =>
        {
            try
            {
                request.bundle = build();
            }
            catch (Exception e)
            {
                request.error = e.Message;
            }
            request.IsDone = true;
            BackgroundWork.End();
        });
        return request;
    }
}
