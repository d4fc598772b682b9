using System.Numerics;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Uikit;

/// <summary>A batch sprite whose records are strips of up to <see cref="QuadCapacity"/> quads sharing one set of texture coordinates.</summary>
public class Lumo2UIBatchPolySprite : Lumo2UIBatchSprite
{
    /// <summary>A strip: quad j has corners 4j .. 4j + 3, in the same corner order as a single quad.</summary>
    public class PolyCache : IBatchSpritable
    {
        private readonly Lumo2UIBatchSprite? owner;

        public PolyCache(int quadCapacity, Lumo2UIBatchSprite? owner = null)
        {
            pos = new Vector2[Math.Max(0, quadCapacity) * 4];
            this.owner = owner;
        }

        public bool Use { get; set; }

        public int Key { get; set; }

        public float deltaTime;
        public int sprIdx;
        public Vector2[] pos;
        public Vector2[] uv = new Vector2[4];
        public Color32 color = new(255, 255, 255, 255);
        public int count;
        public int start;

        internal bool badSprite;

        /// <summary>
        /// The end quad index; a strip whose sprite the atlas cannot give, or that claims more quads than it
        /// holds, ends where it starts and so draws nothing.
        /// </summary>
        public int Count
        {
            get
            {
                if (badSprite)
                    return start;
                var capacity = pos.Length >> 2;
                if (count > capacity)
                {
                    owner?.ReportOverCapacity(count, capacity);
                    return start;
                }
                return count;
            }
        }

        public int Start => start;

        public Vector2 GetPosition(int idx) => pos[idx];

        public Vector2 GetUV(int idx) => uv[idx & 3];

        public Color32 GetColor(int idx) => color;

        /// <summary>The corner array itself, for the caller to fill in place.</summary>
        public Vector2[] UpdatePoly() => pos;

        public void UpdateStartAndCount(int start, int cnt)
        {
            count = cnt;
            this.start = start;
        }

        public void UpdateUV(Lumo2UIBatchPolySprite batchSprite, int sprIdx) => UpdateUV(batchSprite, sprIdx, 0, 0, 0, 0);

        public void UpdateUV(Lumo2UIBatchSprite batchSprite, int sprIdx, int xMinOffset, int xMaxOffset, int yMinOffset, int yMaxOffset)
        {
            this.sprIdx = sprIdx;
            badSprite = !batchSprite.WriteSpriteUV(uv, sprIdx, xMinOffset, xMaxOffset, yMinOffset, yMaxOffset);
        }

        public void UpdateColor(Color32 c) => color = c;
    }

    public int QuadCapacity = 16;

    public override void OnMakePool()
    {
        Pool = new CachedPool<IBatchSpritable>(SpriteMaxCount, _ => new PolyCache(QuadCapacity, this));
    }
}
