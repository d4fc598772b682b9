using Kvw.Shell;
using Vantor.Foundation;

namespace Kvw.CommonUi;

/// <summary>A popup whose init data a popup loading block makes, named by the class's loading-block attribute.</summary>
public abstract class DataPopup : Popup
{
    [NonSerialized]
    private readonly LoadingBlockDefinitionAttribute? loadingBlockDefinition;

    protected DataPopup()
    {
        loadingBlockDefinition = AttributeHelper.GetCustomAttribute<LoadingBlockDefinitionAttribute>(GetType());
    }

    public PopupInitData? InitData { get; private set; }

    /// <summary>Each call makes its own block; a block type that is no popup loading block leaves the init data as it is.</summary>
    public void Initialize(PopupParam? param)
    {
        if (loadingBlockDefinition == null)
            return;
        var type = loadingBlockDefinition.LoadingBlockType;
        if (type == null || !typeof(PopupLoadingBlock).IsAssignableFrom(type) || type.IsAbstract)
        {
            Debug.LogError(GetType().Name + ": the loading block " + (type?.FullName ?? "none") + " is no popup loading block.");
            return;
        }
        var block = (PopupLoadingBlock)Activator.CreateInstance(type, true)!;
        InitData = block.MakePopupInitData(param);
    }
}
