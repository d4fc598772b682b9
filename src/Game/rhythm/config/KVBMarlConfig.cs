/*
 * Supplies the rhythm engine's constants from two sources: the judgement tables read from CSV
 * resources and the author's values in Info. The constructor creates one ScoreSystem per path and
 * fills it through SetJudgementTable and ParseJudgementTable. Open then runs OpenCore, which turns
 * fractions in Info into pixel rects and paddings, checks two divisors and points the five
 * active-table fields at the arrays of the current pattern type. Rects and paddings are not
 * computed before Open, whereas the timeline values and counts are read from Info on each access.
 */
using System.Globalization;
using Csv.Serialization;
using Kvw.Engine;
using Kvw.Files;
using Kvw.Shell;
using Kvw.Uikit;

namespace VELMORAOSTRAFEL;

/// <summary>
/// The engine configuration of the in-game scene: the four judgement tables (one per difficulty),
/// the play-field rectangles in pixels and the author-set constants.
/// </summary>
public class KVBMarlConfig : Behaviour, IKVBConfig
{
    /// <summary>
    /// Equal to KVBDefine.ENUM_JUDGEMENT_TOTAL: table row i belongs to judgement level i, so row 0
    /// is NONE and row 12 is ORB100.
    /// </summary>
    public const int JudgementCount = 13;

    /// <summary>
    /// The order matters: OpenCore uses the pattern type as an index into the list built from these
    /// paths, so type 0 gets the easy table and type 3 the expert one.
    /// </summary>
    public static readonly string[] TablePaths =
    {
        "Tables/judgement_easy.csv",
        "Tables/judgement_normal.csv",
        "Tables/judgement_hard.csv",
        "Tables/judgement_expert.csv",
    };

    /// <summary>
    /// One difficulty's table, split by column; the same index in all five arrays is the same
    /// judgement level. Loading copies into these arrays instead of replacing them, so references
    /// already held see the new values.
    /// </summary>
    public class ScoreSystem
    {
        public int[] JUDGE_SCORE = new int[JudgementCount];
        public float[] LIFEGAUGE = new float[JudgementCount];
        public float[] FEVERGAUGE = new float[JudgementCount];
        public int[] JUDGEMENT_MSTIME_DELTA = new int[JudgementCount];
        public float[] JUDGEMENT_RATE = new float[JudgementCount];
    }

    /// <summary>The values the content author sets on the scene object; the defaults are the shipped set.</summary>
    public class Inspector
    {
        /// <summary>
        /// Insets as fractions of the full screen height, all four of them; OpenCore turns them
        /// into whole pixels.
        /// </summary>
        public class Padding
        {
            public float TOP;
            public float CENTER_UP;
            public float CENTER_DOWN;
            public float BOTTOM;

            public Padding()
            {
            }

            public Padding(float top, float centerUp, float centerDown, float bottom)
            {
                TOP = top;
                CENTER_UP = centerUp;
                CENTER_DOWN = centerDown;
                BOTTOM = bottom;
            }
        }

        /// <summary>
        /// The rect values are edges, not sizes, as fractions of the screen including its margins.
        /// With a height of 1000, BG_RECT_TOP 0.15 and BG_RECT_BOTTOM 0.95 put the background
        /// between 150 and 950, which makes it 800 high.
        /// </summary>
        public float SCREEN_RECT_LEFT;
        public float SCREEN_RECT_TOP;
        public float SCREEN_RECT_RIGHT = 1f;
        public float SCREEN_RECT_BOTTOM = 1f;
        public float BG_RECT_LEFT;
        public float BG_RECT_TOP = 0.15f;
        public float BG_RECT_RIGHT = 1f;
        public float BG_RECT_BOTTOM = 0.95f;
        public float GAME_RECT_LEFT = 0.02f;
        public float GAME_RECT_TOP = 0.18f;
        public float GAME_RECT_RIGHT = 0.98f;
        public float GAME_RECT_BOTTOM = 0.92f;
        public bool FULL_BGA;

        // One entry per lane count: 2, 3 and 4 lanes (the player doubles the 2-lane insets).
        public Padding[] GAME_RECT_PADDING =
        {
            new(0.02f, 0.015f, 0.015f, 0.02f),
            new(0.02f, 0.015f, 0.015f, 0.02f),
            new(0.015f, 0.01f, 0.01f, 0.015f),
        };

        /// <summary>
        /// Unlike the rect edges, these fractions are handed out as they stand and not scaled to
        /// pixels. By default the RL pair is the LR pair swapped.
        /// </summary>
        public float TIMELINE_LR_START = 0.05f;
        public float TIMELINE_LR_END = 0.95f;
        public float TIMELINE_RL_START = 0.95f;
        public float TIMELINE_RL_END = 0.05f;
        /// <summary>
        /// The counts, distances and times are int here but leave through uint properties, so they
        /// must not be negative.
        /// </summary>
        public int SPEED1_MEASURE_COUNT = 2;
        public int SPEED2_MEASURE_COUNT = 1;
        public int DEFAULT_MEASURE = 4;
        public int BEAT_PER_COMBO = 2;
        public int LONG_NO_BREAK;
        public int FRONT_TOUCH_DISTANCE = 120;
        public int BACK_TOUCH_DISTANCE = 60;
        public int DEFAULT_DRAG_ATTR = 128;
        public float LIFE_MAX = 100f;
        public int FEVER_MS = 8000;
        public float FEVER_COUNT = 4f;
    }

    public Inspector Info = new();
    public List<ScoreSystem> ScoreSystemList = new(4);

    /// <summary>
    /// The active table: references into one ScoreSystem's arrays, not copies, until a property
    /// setter puts another array in place.
    /// </summary>
    private int[] judgeScore;
    private float[] lifeGauge;
    private float[] feverGauge;
    private int[] judgementMsTimeDelta;
    private float[] judgementRate;

    public KVBRect screenRect;
    public KVBRect bgRect;
    public KVBRect gameRect;
    public bool fullBga;
    public int[][] GAME_RECT_PADDING = Array.Empty<int[]>();

    /// <summary>Loads the four tables; a missing or bad one stops the component's creation.</summary>
    public KVBMarlConfig()
    {
        for (int i = 0; i < TablePaths.Length; i++)
            ScoreSystemList.Add(new ScoreSystem());
        // Difficulty 0 is active until the first Open. Taking the references before the tables are
        // loaded works because loading fills these same arrays in place.
        judgeScore = ScoreSystemList[0].JUDGE_SCORE;
        lifeGauge = ScoreSystemList[0].LIFEGAUGE;
        feverGauge = ScoreSystemList[0].FEVERGAUGE;
        judgementMsTimeDelta = ScoreSystemList[0].JUDGEMENT_MSTIME_DELTA;
        judgementRate = ScoreSystemList[0].JUDGEMENT_RATE;
        for (int i = 0; i < TablePaths.Length; i++)
            SetJudgementTable(TablePaths[i], ScoreSystemList[i]);
    }

    /// <summary>Fills one difficulty's five arrays from its table resource.</summary>
    public static void SetJudgementTable(string path, ScoreSystem system)
    {
        // The missing-table text composes the name with a second ".csv"; callers match on it.
        if (ResourcesLoader.Load(path) is not TextAsset text)
            throw new InvalidOperationException("ERROR: Resources/" + path + ".csv not found.");
        // The parser gets raw bytes; path only serves to name the table in error messages.
        ParseJudgementTable(path, text.Bytes, system);
    }

    /// <summary>
    /// Parses a whole table before storing anything, so a bad file leaves the previous values intact.
    /// </summary>
    public static void ParseJudgementTable(string path, byte[] bytes, ScoreSystem system)
    {
        var score = new int[JudgementCount];
        var life = new float[JudgementCount];
        var fever = new float[JudgementCount];
        var delta = new int[JudgementCount];
        var rate = new float[JudgementCount];
        using var parser = new CSVParser(bytes);
        // Reads exactly 13 rows; anything after them in the table is ignored.
        for (int i = 0; i < JudgementCount; i++)
        {
            string[]? cells;
            try
            {
                cells = parser.ReadLine();
            }
            catch (InvalidCsvFormatException e)
            {
                // Rethrown as FormatException so that each kind of bad content reaches the caller
                // as one type, with the table and row named and the parser's exception kept as the
                // inner one.
                throw new FormatException("ERROR: judgement table " + path + " row " + i + ": " + e.Message, e);
            }
            if (cells == null)
                throw new FormatException("ERROR: judgement table " + path + " has " + i + " rows after its header, " + JudgementCount + " needed.");
            // Cell 0 is never parsed, but it counts: the values sit in cells 1 to 5, hence 6.
            // Further cells are ignored.
            if (cells.Length < 6)
                throw new FormatException("ERROR: judgement table " + path + " row " + i + " has " + cells.Length + " fields, 6 needed.");
            score[i] = ParseInt(path, i, 1, cells[1]);
            life[i] = ParseFloat(path, i, 2, cells[2]);
            fever[i] = ParseFloat(path, i, 3, cells[3]);
            delta[i] = ParseInt(path, i, 4, cells[4]);
            rate[i] = ParseFloat(path, i, 5, cells[5]);
        }
        // Reached only when all 13 rows have parsed, so the five arrays change together.
        Array.Copy(score, system.JUDGE_SCORE, JudgementCount);
        Array.Copy(life, system.LIFEGAUGE, JudgementCount);
        Array.Copy(fever, system.FEVERGAUGE, JudgementCount);
        Array.Copy(delta, system.JUDGEMENT_MSTIME_DELTA, JudgementCount);
        Array.Copy(rate, system.JUDGEMENT_RATE, JudgementCount);
    }

    /// <summary>
    /// Invariant culture makes the result independent of the device's language. A sign and
    /// surrounding spaces are accepted; "1.5", an empty cell or a value beyond the int range is
    /// rejected.
    /// </summary>
    private static int ParseInt(string path, int row, int column, string cell)
    {
        if (!int.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            throw BadCell(path, row, column, cell);
        return v;
    }

    /// <summary>
    /// The decimal separator is a point on every device, and exponents such as "1e2" are accepted.
    /// TryParse also accepts NaN and infinity, so the IsFinite test is needed to keep them out of
    /// the tables.
    /// </summary>
    private static float ParseFloat(string path, int row, int column, string cell)
    {
        if (!float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw BadCell(path, row, column, cell);
        return v;
    }

    /// <summary>
    /// Returns the exception for the caller to throw. Row and column are zero-based: the first data
    /// row is 0, and column 1 is the second cell.
    /// </summary>
    private static FormatException BadCell(string path, int row, int column, string cell) =>
        new("ERROR: judgement table " + path + " row " + row + " column " + column + " is not a number: \"" + cell + "\".");

    /// <summary>Computes the pixel rects and paddings from the current screen and picks the pattern type's table.</summary>
    public virtual void Open(KVBScorePlayer scorePlayer) => OpenCore();

    public virtual void Reset(KVBScorePlayer scorePlayer)
    {
    }

    public virtual void Close(KVBScorePlayer scorePlayer)
    {
    }

    // The configuration never reads the player, so tests open it without one.
    internal void OpenCore()
    {
        // The margin lies on both sides of each axis, so it is added twice.
        float w = Lumo2Screen.RealWidth + 2f * LumoPosition.HorizMargin;
        float h = Lumo2Screen.RealHeight + 2f * LumoPosition.VertMargin;
        screenRect = new KVBRect(Info.SCREEN_RECT_LEFT * w, Info.SCREEN_RECT_TOP * h, Info.SCREEN_RECT_RIGHT * w, Info.SCREEN_RECT_BOTTOM * h);
        bgRect = new KVBRect(Info.BG_RECT_LEFT * w, Info.BG_RECT_TOP * h, Info.BG_RECT_RIGHT * w, Info.BG_RECT_BOTTOM * h);
        gameRect = new KVBRect(Info.GAME_RECT_LEFT * w, Info.GAME_RECT_TOP * h, Info.GAME_RECT_RIGHT * w, Info.GAME_RECT_BOTTOM * h);
        fullBga = Info.FULL_BGA;

        // A null array from the author counts as no entries; Open still succeeds, and the padding
        // getters then throw for any index.
        var paddings = Info.GAME_RECT_PADDING ?? Array.Empty<Inspector.Padding>();
        var pixels = new int[paddings.Length][];
        for (int i = 0; i < paddings.Length; i++)
        {
            var p = paddings[i];
            // The cast drops the fraction: with a height of 544, 0.02 gives 10.88 and so 10
            // pixels, and 0.015 gives 8.16 and so 8. The element order is the one the four padding
            // getters index.
            pixels[i] = new[] { (int)(p.TOP * h), (int)(p.CENTER_UP * h), (int)(p.CENTER_DOWN * h), (int)(p.BOTTOM * h) };
        }
        GAME_RECT_PADDING = pixels;

        // The player divides by these; an author's zero would only show later as NaN positions.
        if (Info.BEAT_PER_COMBO <= 0)
            throw new InvalidOperationException("ERROR: KVBMarlConfig BEAT_PER_COMBO must be above 0, is " + Info.BEAT_PER_COMBO + ".");
        if (Info.DEFAULT_DRAG_ATTR <= 0)
            throw new InvalidOperationException("ERROR: KVBMarlConfig DEFAULT_DRAG_ATTR must be above 0, is " + Info.DEFAULT_DRAG_ATTR + ".");

        // Read at each Open, so a changed difficulty takes effect at the next one. The range test
        // gives a clear message in place of a list index error.
        int type = (int)CGameSystem.Instance.gamePatternTypeName;
        if (type < 0 || type >= ScoreSystemList.Count)
            throw new InvalidOperationException("ERROR: KVBMarlConfig bad pattern type = " + type + ".");
        var system = ScoreSystemList[type];
        // Replaces whatever arrays the property setters had put in place since the last Open.
        judgeScore = system.JUDGE_SCORE;
        lifeGauge = system.LIFEGAUGE;
        feverGauge = system.FEVERGAUGE;
        judgementMsTimeDelta = system.JUDGEMENT_MSTIME_DELTA;
        judgementRate = system.JUDGEMENT_RATE;
    }

    /// <summary>
    /// The setter swaps the active array only and leaves the ScoreSystem untouched. Writing an
    /// element through the getter, however, changes the loaded table itself, and that lasts across
    /// later Opens.
    /// </summary>
    public virtual int[] JUDGE_SCORE { get => judgeScore; set => judgeScore = value; }

    public virtual float[] LIFEGAUGE { get => lifeGauge; set => lifeGauge = value; }

    public virtual float[] FEVERGAUGE { get => feverGauge; set => feverGauge = value; }

    public virtual int[] JUDGEMENT_MSTIME_DELTA { get => judgementMsTimeDelta; set => judgementMsTimeDelta = value; }

    public virtual float[] JUDGEMENT_RATE { get => judgementRate; set => judgementRate = value; }

    /// <summary>
    /// Computed by OpenCore, so edits to the fractions in Info show only after the next Open.
    /// </summary>
    public virtual KVBRect SCREEN_RECT => screenRect;

    public virtual KVBRect BG_RECT => bgRect;

    public virtual KVBRect GAME_RECT => gameRect;

    public virtual bool FULLBGA => fullBga;

    public virtual int GetGameRectPaddingTop(int n) => Padding(n)[0];

    public virtual int GetGameRectPaddingCenterUp(int n) => Padding(n)[1];

    public virtual int GetGameRectPaddingCenterDown(int n) => Padding(n)[2];

    public virtual int GetGameRectPaddingBottom(int n) => Padding(n)[3];

    private int[] Padding(int n)
    {
        // The cast to uint tests both ends at once, since -1 becomes 4294967295. Before the first
        // Open the array is empty, so every index throws.
        if ((uint)n >= (uint)GAME_RECT_PADDING.Length)
            throw new ArgumentOutOfRangeException(nameof(n), n, "ERROR: KVBMarlConfig padding index " + n + " outside 0.." + (GAME_RECT_PADDING.Length - 1) + ".");
        return GAME_RECT_PADDING[n];
    }

    /// <summary>
    /// From here on the values come straight from Info, so a change there is visible at once,
    /// without another Open.
    /// </summary>
    public virtual float TIMELINE_LR_START => Info.TIMELINE_LR_START;

    public virtual float TIMELINE_LR_END => Info.TIMELINE_LR_END;

    public virtual float TIMELINE_RL_START => Info.TIMELINE_RL_START;

    public virtual float TIMELINE_RL_END => Info.TIMELINE_RL_END;

    public virtual uint SPEED1_MEASURE_COUNT => (uint)Info.SPEED1_MEASURE_COUNT;

    public virtual uint SPEED2_MEASURE_COUNT => (uint)Info.SPEED2_MEASURE_COUNT;

    public virtual uint DEFAULT_MEASURE => (uint)Info.DEFAULT_MEASURE;

    public virtual uint BEAT_PER_COMBO => (uint)Info.BEAT_PER_COMBO;

    public virtual uint LONG_NO_BREAK => (uint)Info.LONG_NO_BREAK;

    public virtual uint FRONT_TOUCH_DISTANCE => (uint)Info.FRONT_TOUCH_DISTANCE;

    public virtual uint BACK_TOUCH_DISTANCE => (uint)Info.BACK_TOUCH_DISTANCE;

    public virtual uint DEFAULT_DRAG_ATTR => (uint)Info.DEFAULT_DRAG_ATTR;

    public virtual float LIFE_MAX => Info.LIFE_MAX;

    public virtual uint FEVER_MS => (uint)Info.FEVER_MS;

    public virtual float FEVER_COUNT => Info.FEVER_COUNT;
}
