using System.Text;
using Kvw.CommonUi;
using Kvw.Engine;
using Kvw.Files;
using Vantor.Foundation.Patch;
using Kvw.Game.Tests.common_ui;

namespace Kvw.Game.Tests.menus;

/// <summary>
/// A downloadable atlas of the newer toolkit written into the data folder and registered for the real file
/// loader; the registry and the file go with it.
/// </summary>
internal sealed class DlcAtlasFile : IDisposable
{
    private readonly string full;

    public DlcAtlasFile(string atlas, UI3DlcSprite.MANAGE_TYPE type, params string[] sprites)
    {
        UI3DlcSprite.Terminate();
        UI3DlcSprite.Update();
        NFL.Open<NFLU>();
        var sub = "dlc-" + Guid.NewGuid().ToString("N") + "/" + atlas + ".marl3d";
        full = Path.Combine(PathHelper.DocumentRootPath, sub);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, AtlasBundles.WidgetAtlas(atlas, sprites));
        Assert.True(UI3DlcSprite.RegistDlcAtlas(atlas, (int)NFLU.PATH_T.Cache, sub, type, null));
    }

    public void Dispose()
    {
        UI3DlcSprite.Terminate();
        UI3DlcSprite.Update();
        NFL.Close();
        File.Delete(full);
        Directory.Delete(Path.GetDirectoryName(full)!);
    }
}
