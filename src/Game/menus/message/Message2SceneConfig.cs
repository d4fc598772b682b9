using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Media;
using Kvw.Web;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Menus;

/// <summary>
/// The gift box's logic: the asset, owned items and memos are fetched in one locked batch and listed; a tap on
/// a memo receives its gift, confirms it and loads the list again.
/// </summary>
public class Message2SceneConfig : FreePassHostConfig
{
    public Message2SceneView? view;
    public readonly List<MessageSlotData> messageSlotDataList = [];

    private UIReuseGrid.CreateCellViewCallback? createMessageSlot;
    private Action<MessageSlot, MessageSlotData?>? onClickMessageSlot;
    private WebCaller.SceneCallback? onList;
    private WebCaller.SceneCallback? onReceived;

    public Message2SceneInitData? InitData => SceneKVW?.InitData as Message2SceneInitData;

    protected override void OnStart()
    {
        base.OnStart();
        view ??= Owner.GetComponent<Message2SceneView>();
        topFrame?.Initialize();
        view?.Initialize(createMessageSlot ??= CreateMessageSlot);
        InitializeMessageSlotList();
        StartFreePassWatcher(InitData?.MyInfo);
    }

    public void InitializeMessageSlotList()
    {
        new WebRequest2().getUserAsset();
        new WebRequest2().getOwnItemList();
        new WebRequest2().getMemoList();
        WebRequest2.LoadingRequest(onList ??= OnMessageList, true);
    }

    public SceneObject? CreateMessageSlot() => MessageSlot.CreateInstance(onClickMessageSlot ??= OnClickMessageSlot).Owner;

    public void OnClickMessageSlot(MessageSlot slot, MessageSlotData? data)
    {
        if (data == null)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        new WebRequest2().receiveItem(data.Memo.MemoId);
        new WebRequest2().getUserAsset();
        WebRequest2.LoadingRequest(onReceived ??= OnReceived, true);
    }

    private void OnMessageList(string reply)
    {
        if (!IsLive())
            return;
        var data = InitData;
        messageSlotDataList.Clear();
        var memos = data?.MyInfo?.Memo?.MemoList;
        if (memos != null)
        {
            for (var i = 0; i < memos.Count; i++)
            {
                messageSlotDataList.Add(new MessageSlotData
                {
                    Index = i,
                    Memo = memos[i],
                    ProductData = data!.ProductData,
                    ItemDescTable = data.ItemDescTable,
                });
            }
        }
        data?.MyInfo?.ItemCollection?.LoadAll();
        view?.ApplyMessageSlotDataList(messageSlotDataList);
        topFrame?.Initialize();
    }

    /// <summary>
    /// A receipt the server refused (its entry carries an error, which the web client passes on) is not confirmed
    /// as received: the player is told it failed. The list reloads either way.
    /// </summary>
    private void OnReceived(string reply)
    {
        if (!IsLive())
            return;
        if (WebResponseProcessor.FindResult(WebProtocol.receiveItem, reply) != null)
        {
            ShowMessage("ATTAIN_ITEM_001");
        }
        else
        {
            Debug.LogWarning("Message2Scene: the gift receipt has no result in the reply");
            ShowMessage("NETWORK_FAILED_001");
        }
        InitializeMessageSlotList();
    }
}
