using System.Buffers.Binary;
using Kvw.Engine;
using Vantor.Foundation;

namespace Kvw.Data;

public partial class MyInfo
{
    /// <summary>The album's favourite songs, kept in "/favorite.bin".</summary>
    public class MyDiscCollection
    {
        /// <summary>Favourite song ids lie below this: the size of the flag table.</summary>
        public const int MaxDiscId = 1024;

        public FastValueArray<int> AlbumFavoriteList = new(MaxDiscId);
        public FastValueArray<bool> AlbumFavoriteValues = new(MaxDiscId, MaxDiscId);
        public List<int> AlbumFavoriteDiscIdList = [];

        public static string STR_FAVORITE_FILE => Application.PersistentDataPath + "/favorite.bin";

        /// <summary>The songs the player has.</summary>
        public List<int> MySongDiscIDList => QVA.SongDescTable?.GetHavedDiscIdList() ?? [];

        /// <summary>Sets or clears a song's favourite mark; the caller saves.</summary>
        public void SetFavorite(int discId, bool fav)
        {
            if ((uint)discId >= MaxDiscId)
            {
                Debug.LogWarning("SetFavorite: song id " + discId + " lies past the favourite flags and is ignored");
                return;
            }
            if (AlbumFavoriteValues[discId] == fav)
                return;
            AlbumFavoriteValues[discId] = fav;
            if (fav)
            {
                AlbumFavoriteList.Add(discId);
                if (!AlbumFavoriteDiscIdList.Contains(discId))
                    AlbumFavoriteDiscIdList.Add(discId);
            }
            else
            {
                AlbumFavoriteList.Remove(discId);
                AlbumFavoriteDiscIdList.Remove(discId);
            }
        }

        public void ResetAll() => ClearFavoriteList();

        public void ClearFavoriteList()
        {
            AlbumFavoriteList.Clear();
            Array.Clear(AlbumFavoriteValues.Pool, 0, MaxDiscId);
            AlbumFavoriteDiscIdList.Clear();
        }

        /// <summary>Reloads the favourites from the file, replacing those in memory.</summary>
        public void LoadAll()
        {
            ResetAll();
            ClearFavoriteList();
            LoadFavoriteList();
        }

        public void SaveFavoriteList()
        {
            var n = AlbumFavoriteList.Count;
            var bytes = new byte[4 + 4 * n];
            BinaryPrimitives.WriteInt32LittleEndian(bytes, n);
            for (var i = 0; i < n; i++)
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4 + 4 * i), AlbumFavoriteList[i]);
            LocalStorage.Save(STR_FAVORITE_FILE, new MemoryStream(bytes));
        }

        /// <summary>
        /// Adds the favourites of the file. A damaged file keeps what was read before the damage and is
        /// deleted, so the next save writes it whole.
        /// </summary>
        public void LoadFavoriteList()
        {
            var bytes = LocalIdFile.Read(STR_FAVORITE_FILE);
            if (bytes == null)
                return;
            try
            {
                LocalIdFile.ForEachId(bytes, id =>
                {
                    if ((uint)id >= MaxDiscId)
                        throw new InvalidDataException("favourite song id " + id + " lies outside 0 to " + (MaxDiscId - 1));
                    // A file this game wrote holds each song once; a repeat would leave a stale entry behind a clear.
                    if (AlbumFavoriteValues[id])
                        return;
                    AlbumFavoriteList.Add(id);
                    AlbumFavoriteValues[id] = true;
                    AlbumFavoriteDiscIdList.Add(id);
                });
            }
            catch (InvalidDataException e)
            {
                LocalIdFile.Damaged(STR_FAVORITE_FILE, e);
            }
        }
    }
}
