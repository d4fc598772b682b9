/*
 * Lets the player set up one play of a song and keeps the choice until the game starts or the page
 * is left. SetPlaySongSlotModel must name the song before Show, which picks a line and difficulty,
 * paints what is known locally and then asks the server for ranks through UpdateGameServerInfo.
 * OnRanks fills the rows from the reply and corrects a difficulty the line does not have. The
 * click handlers change lineType, difficultyType, the effectors or the items and repaint the parts
 * that depend on them. Balances, levels and pass state are read from the player's info at each
 * use, so a repaint after a reply shows the new values. Hide releases the song.
 */
using Kvw.Account;
using Kvw.CommonUi;
using Kvw.Data;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Files.Downloads;
using Kvw.Media;
using Kvw.Play;
using Kvw.Shell;
using Kvw.Shop;
using Kvw.Web;
using VELMORAOSTRAFEL;
using Vantor.Foundation;
using Web;
using ProductInfo = Kvw.Shop.ProductInfo;

namespace Kvw.Menus;

/// <summary>
/// The main menu's page where the player picks lines, difficulty, effectors and items, sees the play cost and
/// the line's ranks, upgrades an item and starts the game.
/// </summary>
public partial class SelectPatternPage : SceneKVWPage
{
    /// <summary>
    /// Decides what the back key does: from SelectEffector it returns to SelectPattern, from
    /// SelectPattern the page may be left.
    /// </summary>
    public enum Phase
    {
        SelectPattern = 0,
        SelectEffector = 1,
    }

    /// <summary>The line code is the value + 3.</summary>
    public enum Line
    {
        Line2 = 0,
        Line3 = 1,
        Line4 = 2,
    }

    /// <summary>Equal to the pattern signature.</summary>
    public enum Difficulty
    {
        Easy = 0,
        Normal = 1,
        Hard = 2,
        Expert = 3,
    }

    /// <summary>The buff type is the value + 5.</summary>
    public enum IngameItemSlot
    {
        Fever = 0,
        Gauge = 1,
        Shield = 2,
    }

    /// <summary>Whether the start button shows a play cost.</summary>
    public enum BM
    {
        Purchased = 0,
        Play = 1,
    }

    /// <summary>
    /// Keys of the stored item choices; a changed key would lose what players have stored and
    /// switch the item on again.
    /// </summary>
    public const string PrefFever = "InGameItemFever";
    public const string PrefGauge = "InGameItemGauge";
    public const string PrefShield = "InGameItemShield";

    /// <summary>
    /// Ordered by IngameItemSlot, because OnClickIngameItem casts the index to the slot.
    /// </summary>
    private static readonly string[] itemPrefs = [PrefFever, PrefGauge, PrefShield];

    /// <summary>Eye-catch loads started; only the latest one's picture is used.</summary>
    public static int asyncHandleCounter;

    public SelectPatternPageView view = new();
    public List<SelectPatternRankSlot> rankSlotList = [];
    public FreePassTimeFrame? freePassTimeFrame;
    public SelectPatternPageInitData? initData;

    public Phase phase;
    public Line lineType;
    public Difficulty difficultyType;
    /// <summary>
    /// Worked out by UpdatePatternView: Play when the line has cost rows and no time pass is
    /// active, otherwise Purchased.
    /// </summary>
    public BM bmType;
    /// <summary>
    /// The item whose texts and upgrade are shown, which says nothing about whether it is taken
    /// along; that is kept in ingameItemActiveDic.
    /// </summary>
    public IngameItemSlot selectedIngameItem;
    public readonly Dictionary<IngameItemSlot, bool> ingameItemActiveDic = [];

    // Kept for the whole main-menu visit: the page is made with the scene.
    public KVBDefine.EFFECT_FADE EffectFade;
    public KVBDefine.EFFECT_TIMELINE EffectTime;
    public KVBDefine.EFFECT_BLINK EffectBlink;

    /// <summary>The song the page is open for.</summary>
    public PlaySongSlotModel? selectedSlot;

    /// <summary>The line code (3, 4 or 5) the page opens with.</summary>
    public int defaultLine = 3;

    /// <summary>
    /// Made anew for each rank request, filled by OnRanks and handed to the loading picture when
    /// the play starts.
    /// </summary>
    public LoadingEyecatchRankData? rankData;

    /// <summary>
    /// Null when the page sits in another scene configuration; the guard and the scene changes then
    /// do nothing.
    /// </summary>
    private MainMenu2SceneConfig? MainMenu => sceneConfig as MainMenu2SceneConfig;

    private DiscInfo? Disc => selectedSlot?.DiscInfo;

    /// <summary>
    /// Goes through selectedSlot, so it turns to 0 as soon as the song is released.
    /// </summary>
    private int DiscId => Disc?.Id ?? 0;

    private MyInfo? My => initData?.MyInfo;

    /// <summary>
    /// The player info names the balances differently: Point holds the orbs and, below, Cash the
    /// vex. Without player info both are 0.
    /// </summary>
    private int Orb => My?.Point ?? 0;

    private int Vex => My?.Cash ?? 0;

    public override void Initialize(InitDataBase? initData)
    {
        // Init data of another type becomes null; the page then works with id 0, empty lists and
        // zero balances.
        this.initData = initData as SelectPatternPageInitData;
        selectedIngameItem = IngameItemSlot.Fever;
        phase = Phase.SelectPattern;
        lineType = Line.Line2;
        difficultyType = Difficulty.Easy;
        bmType = BM.Purchased;
        // Stored the other way round: 0, which is also the default, means taken along and 1 means
        // left out. A player who never touched the items therefore starts with the three of them
        // on.
        ingameItemActiveDic[IngameItemSlot.Fever] = Preferences.GetInt(PrefFever, 0) == 0;
        ingameItemActiveDic[IngameItemSlot.Gauge] = Preferences.GetInt(PrefGauge, 0) == 0;
        ingameItemActiveDic[IngameItemSlot.Shield] = Preferences.GetInt(PrefShield, 0) == 0;
    }

    public bool IsShow() => Owner.ActiveSelf;

    /// <summary>Takes the song and the line code to open with; called before <see cref="Show"/>.</summary>
    public void SetPlaySongSlotModel(PlaySongSlotModel? model, int defaultLine)
    {
        selectedSlot = model;
        this.defaultLine = defaultLine;
    }

    public override void Show()
    {
        CommonSfxs.Play(CommonSfxs.ID.Mount);
        GAManager.Instance.LogScene("SelectPatternPage_1");
        phase = Phase.SelectPattern;
        // The item box opens on the fever item, so the item upgraded is the one shown.
        selectedIngameItem = IngameItemSlot.Fever;
        var disc = Disc;
        var patterns = initData?.SongPattern;
        var lines = patterns?.GetActiveLineList(DiscId) ?? [];
        var line = lines.Contains(defaultLine) ? defaultLine : lines.Count == 0 ? 3 : lines[0];
        var remembered = GameStateManager.Instance.GetState<LastSelectedPatternState>();
        if (remembered != null && disc != null && remembered.SelectedMusicId == disc.Id)
            line = remembered.SelectedLine;
        // The page opens on the line's lowest difficulty. Without patterns the value is
        // int.MaxValue, which ConvertToDifficulty turns into Normal.
        var sig = patterns?.GetMinimumSignature(DiscId, line) ?? int.MaxValue;
        lineType = ConvertToLineType(line);
        difficultyType = ConvertToDifficulty(sig);

        view.ApplyPlaySongSlotModel(selectedSlot, line, sig);
        view.ApplyLine(lineType, true);
        // Null means the song has no patterns, and the grades are then left alone. The bmType used
        // here is still that of the last update; UpdateGameServerInfo at the end of Show works it
        // out again.
        var records = BuildRecords(line);
        if (records != null)
            view.ApplyGradeRecordDataList(bmType, records);
        view.ApplyDifficulty(bmType, difficultyType);
        ApplyItems(GetNextProductInfo(selectedIngameItem));
        // Only the fade effector writes its texts, because the three share one name and one
        // description label.
        view.ApplyEffectorFade(EffectFade, true);
        view.ApplyEffectorTimeline(EffectTime, false);
        view.ApplyEffectorBlink(EffectBlink, false);
        if (disc != null)
        {
            // Read before InitDisc, which opens the pack. Only a pack that was closed until now
            // pauses the menu music and starts the preview.
            var wasOpened = disc.IsPackOpened;
            InitDisc(disc);
            if (!wasOpened)
            {
                OstrafelBgmPlayer.PauseBGM();
                OstrafelBgmPlayer.PlayPreview(disc);
            }
        }
        view.OnShow(selectedSlot?.ActiveSongLineList);
        base.Show();
        // Empties the rows at once, so the ranks of the song shown before do not stand there while
        // the request is out.
        foreach (var slot in rankSlotList)
            slot.UpdateData(null, true);
        view.ApplyMyPoint(true, Orb, Vex);
        // Comes last because the request and the cost view read the line and difficulty chosen
        // above.
        if (disc != null)
            UpdateGameServerInfo();
    }

    public override void Hide()
    {
        base.Hide();
        // After OpenItemShop the song is already released and the slot null, so neither the sound
        // nor the release is repeated.
        if (selectedSlot != null)
        {
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
            ReleaseSong();
        }
        // Placed after the release, so that what the closed song no longer uses can be freed as
        // well.
        Kvw.Engine.Resources.UnloadUnusedAssets();
        Kvw.Engine.Resources.CollectNow();
    }

    /// <summary>The back key: true when the page may be left, false when it stepped back to the pattern half.</summary>
    public virtual bool OnPressedBackButton()
    {
        if (phase != Phase.SelectEffector)
            return true;
        OnClickReturnSelectPattern();
        return false;
    }

    /// <summary>The watcher's report: the time-pass frame shows it.</summary>
    public void OnUpdateFreePassTime(FreePassTimeProcessor? watcher, bool active, string timeString) =>
        freePassTimeFrame?.ApplyLeftTime(active, timeString);

    public void OnClickBack() => MainMenu?.OnPressedBackButton();

    public void OnClickReturnSelectPattern()
    {
        CommonSfxs.Play(CommonSfxs.ID.Unmount);
        GAManager.Instance.LogScene("SelectPatternPage_1");
        phase = Phase.SelectPattern;
        view.OnReturnPatternView(selectedSlot?.ActiveSongLineList);
    }

    public void OnClickLine2() => OnClickLine(Line.Line2);

    public void OnClickLine3() => OnClickLine(Line.Line3);

    public void OnClickLine4() => OnClickLine(Line.Line4);

    public void OnClickEasy() => OnClickDifficulty(Difficulty.Easy);

    public void OnClickNormal() => OnClickDifficulty(Difficulty.Normal);

    public void OnClickHard() => OnClickDifficulty(Difficulty.Hard);

    public void OnClickExpert() => OnClickDifficulty(Difficulty.Expert);

    public void OnClickIngameItemFever() => OnClickIngameItem(IngameItemSlot.Fever);

    public void OnClickIngameItemGauge() => OnClickIngameItem(IngameItemSlot.Gauge);

    public void OnClickIngameItemShield() => OnClickIngameItem(IngameItemSlot.Shield);

    public void OnClickLine(Line line)
    {
        // Touching the chosen line again sends no request.
        if (line == lineType)
            return;
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        // Set before the update, which reads it through GetLine. The difficulty stays as it is for
        // now; OnRanks replaces it if the new line has no such pattern.
        lineType = line;
        UpdateGameServerInfo();
    }

    public void OnClickDifficulty(Difficulty difficulty)
    {
        // The second touch on the same difficulty confirms it and moves on to the effector half.
        if (difficulty == difficultyType)
        {
            CommonSfxs.Play(CommonSfxs.ID.Mount);
            GAManager.Instance.LogScene("SelectPatternPage_2");
            phase = Phase.SelectEffector;
            view.OnSelectPattern();
            return;
        }
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        difficultyType = difficulty;
        view.ApplyDifficulty(bmType, difficulty);
        // Ranks are asked for per line, not per difficulty, so a local repaint of the song texts
        // and the cost is enough here.
        view.ApplyPlaySongSlotModel(selectedSlot, GetLine(), GetSignature());
        view.ApplySelectedPatternPointData(GetSelectedPatternPointData(), Orb, Vex);
    }

    /// <summary>A touch both chooses the item for the description and upgrade and switches whether it is taken along.</summary>
    public void OnClickIngameItem(IngameItemSlot slot)
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        // Set before ApplyItems, which names the item from this field while the upgrade product is
        // passed in: the two must be of the same item.
        selectedIngameItem = slot;
        ingameItemActiveDic[slot] = !IsItemActive(slot);
        ApplyItems(GetNextProductInfo(slot));
        // Writes the three choices, not just the touched one, in the inverted form Initialize
        // reads: fever left out and the others taken gives 1, 0, 0.
        for (var i = 0; i < itemPrefs.Length; i++)
            Preferences.SetInt(itemPrefs[i], IsItemActive((IngameItemSlot)i) ? 0 : 1);
        Preferences.Save();
    }

    public void OnClickEffector1()
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        // Five states in a ring: the last arm leads from FadeOut2 back to None and also catches an
        // unknown value. The other two effectors turn in the same way through four states.
        EffectFade = EffectFade switch
        {
            KVBDefine.EFFECT_FADE.None => KVBDefine.EFFECT_FADE.FadeIn,
            KVBDefine.EFFECT_FADE.FadeIn => KVBDefine.EFFECT_FADE.FadeIn2,
            KVBDefine.EFFECT_FADE.FadeIn2 => KVBDefine.EFFECT_FADE.FadeOut,
            KVBDefine.EFFECT_FADE.FadeOut => KVBDefine.EFFECT_FADE.FadeOut2,
            _ => KVBDefine.EFFECT_FADE.None,
        };
        view.ApplyEffectorFade(EffectFade, true);
    }

    public void OnClickEffector2()
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        EffectTime = EffectTime switch
        {
            KVBDefine.EFFECT_TIMELINE.RL => KVBDefine.EFFECT_TIMELINE.RR,
            KVBDefine.EFFECT_TIMELINE.RR => KVBDefine.EFFECT_TIMELINE.LL,
            KVBDefine.EFFECT_TIMELINE.LL => KVBDefine.EFFECT_TIMELINE.LR,
            _ => KVBDefine.EFFECT_TIMELINE.RL,
        };
        // Asks for the texts, so the shared labels now describe the effector touched last.
        view.ApplyEffectorTimeline(EffectTime, true);
    }

    public void OnClickEffector3()
    {
        CommonSfxs.Play(CommonSfxs.ID.Effector);
        EffectBlink = EffectBlink switch
        {
            KVBDefine.EFFECT_BLINK.None => KVBDefine.EFFECT_BLINK.Blink,
            KVBDefine.EFFECT_BLINK.Blink => KVBDefine.EFFECT_BLINK.Blink2,
            KVBDefine.EFFECT_BLINK.Blink2 => KVBDefine.EFFECT_BLINK.Blind,
            _ => KVBDefine.EFFECT_BLINK.None,
        };
        view.ApplyEffectorBlink(EffectBlink, true);
    }

    public void OnClickRank()
    {
        CommonSfxs.Play(CommonSfxs.ID.Ok2);
        // Stored before the scene changes, so that Show can open the same song on the same line
        // again.
        RememberPattern();
        GameStateManager.Instance.Bubble(new LastSelectedSongState { SelectedMusicId = DiscId });
        MainMenu?.OpenScene(GameDefine.ENUM_SCENE_SONG_RANK2, [Disc, GetLine()]);
        if (selectedSlot != null)
            CommonSfxs.Play(CommonSfxs.ID.Unmount);
    }

    /// <summary>The line code of the chosen line: 3, 4 or 5.</summary>
    public int GetLine() => lineType switch
    {
        Line.Line2 => 3,
        Line.Line3 => 4,
        Line.Line4 => 5,
        _ => 0,
    };

    /// <summary>
    /// The reverse of GetLine: code 4 gives Line3, and GetLine turns that back into 4. A code other
    /// than 4 and 5 becomes Line2, which is code 3.
    /// </summary>
    public static Line ConvertToLineType(int line) => line switch
    {
        5 => Line.Line4,
        4 => Line.Line3,
        _ => Line.Line2,
    };

    /// <summary>
    /// A value outside the four difficulties is sent as signature 0, while ConvertToDifficulty
    /// turns an unknown signature into Normal.
    /// </summary>
    public int GetSignature() => (int)difficultyType is >= 0 and <= 3 ? (int)difficultyType : 0;

    /// <summary>A signature outside 0..3, as for a line without patterns, gives Normal.</summary>
    public static Difficulty ConvertToDifficulty(int signature) => (uint)signature <= 3 ? (Difficulty)signature : Difficulty.Normal;

    /// <summary>
    /// Fever gives 5, Gauge 6 and Shield 7; a value outside the three gives -1.
    /// </summary>
    public static int GetItemBuffInfoType(IngameItemSlot slot) => (int)slot is >= 0 and <= 2 ? (int)slot + 5 : -1;

    /// <summary>The chosen pattern's play cost; none while the time pass is active.</summary>
    public PatternPointData? GetSelectedPatternPointData()
    {
        // Callers must take null as nothing to pay: the start then skips its balance check.
        if (My?.FreePass?.AcceptedCash == true)
            return null;
        return initData?.PatternUsePointData?.GetPatternPointData(DiscId, GetLine(), GetSignature());
    }

    /// <summary>The product of the item's next level; none at the top level.</summary>
    public ProductInfo? GetNextProductInfo(IngameItemSlot slot)
    {
        var buffType = (ItemBuffInfo.TYPE)GetItemBuffInfoType(slot);
        // With fever at level 2 this looks for the row of type 5 and level 3. If there is none the
        // method returns null, which hides the upgrade button.
        var row = initData?.IngameItemData?.GetIngameListFromTypeLevel(buffType, ItemLevel(slot) + 1);
        return row == null ? null : initData?.ItemDescTable?.GetProductSafe(row.ProductId, null);
    }

    /// <summary>The grade of the slot's record of that pattern; MaxNum without one.</summary>
    public int GetGradeRecord(int line, int signature)
    {
        if (selectedSlot != null)
        {
            foreach (var record in selectedSlot.RecordList)
            {
                if (record.Line == line && record.Signature == signature)
                    return record.Class;
            }
        }
        return (int)ClassTable.Value.MaxNum;
    }

    /// <summary>
    /// Level 0 stands for an item not yet bought and also for missing player info; the next product
    /// is then that of level 1.
    /// </summary>
    private int ItemLevel(IngameItemSlot slot) => slot switch
    {
        IngameItemSlot.Fever => My?.FeverPlusLevel ?? 0,
        IngameItemSlot.Gauge => My?.GaugeRefillLevel ?? 0,
        IngameItemSlot.Shield => My?.BreakShieldLevel ?? 0,
        _ => 0,
    };

    /// <summary>
    /// A slot without an entry counts as left out.
    /// </summary>
    private bool IsItemActive(IngameItemSlot slot) => ingameItemActiveDic.TryGetValue(slot, out var on) && on;

    private void ApplyItems(ProductInfo? upgrade)
    {
        // The levels of the three items are read afresh at each call, which is how a finished
        // upgrade reaches the screen. The passed product must belong to selectedIngameItem, whose
        // type names the texts.
        view.ApplySelectedIngameItem((ItemBuffInfo.TYPE)GetItemBuffInfoType(selectedIngameItem),
            ItemLevel(IngameItemSlot.Fever), ItemLevel(IngameItemSlot.Gauge), ItemLevel(IngameItemSlot.Shield), upgrade);
        view.ApplyToggleIngameItem(IsItemActive(IngameItemSlot.Fever), IsItemActive(IngameItemSlot.Gauge), IsItemActive(IngameItemSlot.Shield));
    }

    /// <summary>The player's records of the disc's patterns of that line; null when the disc has no patterns.</summary>
    private List<RecordData>? BuildRecords(int line)
    {
        var patterns = initData?.SongPattern?.GetPatterns(DiscId);
        if (patterns == null)
            return null;
        var records = new List<RecordData>();
        var collection = My?.RecordCollection;
        foreach (var pattern in patterns)
        {
            // A pattern without a stored record gets a new, unfilled one, so the view receives one
            // entry for each pattern of the line.
            if (pattern.Line == line)
                records.Add(collection?.GetRecord(DiscId, line, pattern.Signature) ?? new RecordData(DiscId, line, pattern.Signature));
        }
        return records;
    }

    private void InitDisc(DiscInfo disc)
    {
        // Opened before the picture load below is started; ReleaseSong and OpenItemShop close it
        // again.
        if (!disc.IsPackOpened)
            disc.OpenPack();
        // If song A takes handle 7 and song B then takes 8, A's late picture arrives with 7 and is
        // dropped. The counter is static, so loads started by an earlier instance of the page are
        // outdated too.
        var handle = ++asyncHandleCounter;
        // Downloaded songs load the picture from their file or remote address, the others from the
        // game's own disc storage. Both ways end in OnEyecatch with null when there is no texture.
        if (disc.IsDownloadContents)
        {
            WWWImage.LoadFrom_FILE_or_WWW_Solo(disc.FullEyecatchRemoteUrl, disc.FullEyecatchPath, 0, 10240, false,
                result => OnEyecatch(handle, result.Value?.Texture));
        }
        else
        {
            NFLU.LoadYield(GameDefine.DiscStoragePathType, NFLU.RES_T.Texture, disc.FullEyecatchPath,
                result => OnEyecatch(handle, result.Count > 0 ? result[0].Raw as Texture : null));
        }
    }

    /// <summary>A picture of an older load, or one arriving after the menu was left, is dropped.</summary>
    private void OnEyecatch(int handle, Texture? texture)
    {
        if (handle != asyncHandleCounter || SceneManager.GetCurrentScene()?.SceneId != GameDefine.ENUM_SCENE_MAIN_MENU2)
            return;
        // A failed load passes null on purpose through here: it replaces the former song's
        // picture, in the play info as well as in the view.
        if (initData?.PlayInfo != null)
            initData.PlayInfo.FullEyecatchTexture = texture;
        view.ApplyEyecatchImage(texture);
    }

    /// <summary>Ranks of the chosen line from the server, then the records and costs of the line.</summary>
    private void UpdateGameServerInfo()
    {
        // Song and line are held in locals that the callback captures, so the reply is handled for
        // the values the request was made with.
        var songId = DiscId;
        var line = GetLine();
        // Costs come from local data and are painted at once; only the ranks have to wait for the
        // server.
        UpdatePatternView(songId, line, GetSignature());
        // Rank and score 0 stand for no own rank until the reply brings one.
        rankData = new LoadingEyecatchRankData { Line = line, MyRank = 0, MyNickname = My?.DJ?.Name ?? string.Empty, MyScore = 0 };
        LoadingIndicator2.Open(true, true);
        // Holds the pass's expiry notice back while the request is out; OnRanks lowers it before
        // it does anything else.
        MainMenu?.SetFreePassFallbackMode(true);
        new WebRequest2().getLineScoreMyRankWithLevel(songId, line, false);
        // Asks for ranks 1 to 5, which later fill the top five of the loading picture and the rows
        // of the page.
        new WebRequest2().getLineScoreRangeWithLevel(songId, line, 1, 5);
        WebRequest2.LoadingRequest(reply => OnRanks(reply, songId, line), true);
    }

    // A reply without either result, or with one of another shape, shows empty rows and no own rank; the
    // records and the difficulty correction still follow.
    private void OnRanks(string reply, int songId, int line)
    {
        MainMenu?.SetFreePassFallbackMode(false);
        LoadingIndicator2.Close();
        // Starts with rank 0 and is passed on below even when the player is not found, so the
        // state describes this song and line and not an earlier one.
        var rankState = new PlayResultProcessor.MyRankState { SongId = songId, Line = line, Rank = 0 };
        var mine = RankReplies.Read<getLineScoreMyRankWithLevelResponse>(WebProtocol.getLineScoreMyRankWithLevel, reply)?.Scores;
        var guid = ClientAuthInfo.Instance.Guid;
        if (mine != null)
        {
            foreach (var entry in mine)
            {
                // The player is recognised by the account's guid, and the search ends at the first
                // match.
                if (entry != null && entry.Guid == guid)
                {
                    // Not null at this point, since UpdateGameServerInfo creates it before it
                    // sends the request.
                    rankData!.MyRank = entry.Rank;
                    rankData.MyScore = entry.Score;
                    rankState.Rank = entry.Rank;
                    break;
                }
            }
        }
        GameStateManager.Instance.Bubble(rankState);
        var top = RankReplies.Read<GetLineScoreRangeWithLevelResponse>(WebProtocol.getLineScoreRangeWithLevel, reply)?.Scores;
        rankData!.SongRankTop5 = top;
        // Rows past the end of the reply are emptied: three scores on five rows leave the last two
        // blank.
        for (var i = 0; i < rankSlotList.Count; i++)
            rankSlotList[i].UpdateData(top != null && i < top.Count ? top[i] : null, false);
        var records = BuildRecords(line);
        if (records != null)
            view.ApplyGradeRecordDataList(bmType, records);
        var sig = GetSignature();
        var patterns = initData?.SongPattern?.GetPatternList(songId, line);
        // If Expert was chosen and the new line offers only Easy and Normal, the choice drops to
        // Easy, the line's lowest. A line without patterns ends on Normal. The costs and texts are
        // then painted a second time, for the corrected difficulty.
        if (patterns == null || !patterns.Exists(p => p.Signature == sig))
        {
            difficultyType = ConvertToDifficulty(initData?.SongPattern?.GetMinimumSignature(songId, line) ?? int.MaxValue);
            UpdatePatternView(songId, line, GetSignature());
        }
    }

    /// <summary>The costs of the line under the difficulty buttons and on the start button.</summary>
    private void UpdatePatternView(int songId, int line, int sig)
    {
        List<PatternPointData>? costs;
        // An active time pass hides the costs: the empty list clears them and Purchased keeps the
        // start button without a price.
        if (My?.FreePass?.AcceptedCash == true)
        {
            costs = [];
            bmType = BM.Purchased;
        }
        else
        {
            costs = initData?.PatternUsePointData?.GetPatternPointDataList(songId, line) ?? [];
            // One cost row on the line is enough for Play, even if the chosen difficulty has none
            // itself.
            bmType = costs.Count > 0 ? BM.Play : BM.Purchased;
        }
        view.ApplyPatternPlayPointList(costs, Orb, Vex);
        // Needs the bmType worked out just above, so the order matters.
        view.ApplyDifficulty(bmType, difficultyType);
        view.ApplyPlaySongSlotModel(selectedSlot, line, sig);
        view.ApplySelectedPatternPointData(GetSelectedPatternPointData(), Orb, Vex);
    }

    /// <summary>
    /// Must run while the song is still selected, since id and line are read from the page. The
    /// difficulty is not kept: on return Show takes the line's lowest again.
    /// </summary>
    private void RememberPattern() =>
        GameStateManager.Instance.Bubble(new LastSelectedPatternState
        {
            SelectedMusicId = DiscId,
            SelectedLine = GetLine(),
            FreePassActived = MainMenu?.FreePassActivated ?? false,
        });

    /// <summary>Stops the preview, gives the menu music back, closes the pack and forgets the song.</summary>
    private void ReleaseSong()
    {
        OstrafelBgmPlayer.StopPreview();
        OstrafelBgmPlayer.ResumeBGM();
        // The disc is reached through selectedSlot, so the pack has to be closed before the slot
        // is cleared.
        Disc?.ClosePack();
        selectedSlot = null;
    }

    private void OpenItemShop(Shop2SceneConfig.TabType tab)
    {
        // Releases the song in the same order as ReleaseSong before the shop opens, so its pack
        // does not stay open behind the shop.
        OstrafelBgmPlayer.StopPreview();
        OstrafelBgmPlayer.ResumeBGM();
        Disc?.ClosePack();
        selectedSlot = null;
        MainMenu?.OpenScene(GameDefine.ENUM_SCENE_SHOP2, [new Shop2SceneParam { InitialTab = tab }]);
    }

    private void Guard(bool on) => MainMenu?.SetFreePassFallbackMode(on);

    /// <summary>
    /// Null without the main menu, in which case ShowBox puts nothing up.
    /// </summary>
    private PopupTrack? Track => MainMenu?.ScenePopupTrack;

    // The back key and the close button answer nothing: a box of a guarded operation gives the guard back
    // when it goes away unanswered, or the expiry notice would wait for the rest of the visit.
    private void ShowGuarded(NewCommonPopup box, Action? dismissed = null) =>
        ShowBox(box.OnDismissed(dismissed ?? (() => Guard(false))));

    /// <summary>
    /// Takes the settings popup as well as the common boxes; a null box is ignored.
    /// </summary>
    private void ShowBox(Popup? box)
    {
        if (box == null)
            return;
        if (Track != null)
            Track.Show(box);
    }

    private static string Text(string key) => QVA.StringTable.GetLocalizeString(key);
}
