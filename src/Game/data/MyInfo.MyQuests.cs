/*
 * Keeps the player's quests as text entries looked up by the index of each quest in the game
 * state. Build starts empty and reads the stored new mark; UpdateAll then fills the current
 * entries, and LoadCompletes refills the completed list from the last request. A completed quest
 * with an entry raises IsNew, which stays up, across restarts too, until ClearNew lowers it.
 */
using Kvw.Engine;
using Kvw.Shell;
using Vantor.Foundation;
using Web;

namespace Kvw.Data;

public partial class MyInfo
{
    /// <summary>The current quests bound to their texts, the completed ones, and whether those were seen.</summary>
    public class MyQuests
    {
        public const string PrefsIsNew = "_my_q_isnew";

        public QuestInfo?[] Array = new QuestInfo?[3];
        public FastArray<QuestInfo> Completes = new(8);
        public bool IsNew;

        public QuestInfo? WeekQuest
        {
            get => Array[QuestInfo.N_WEEK];
            set => Array[QuestInfo.N_WEEK] = value;
        }

        public QuestInfo? GameQuest
        {
            get => Array[QuestInfo.N_GAME];
            set => Array[QuestInfo.N_GAME] = value;
        }

        public QuestInfo? LevelQuest
        {
            get => Array[QuestInfo.N_LEVEL];
            set => Array[QuestInfo.N_LEVEL] = value;
        }

        public void Build()
        {
            Array = new QuestInfo?[3];
            Completes = new FastArray<QuestInfo>(8);
            // With nothing stored the default of 1 applies, so a first start counts as new.
            IsNew = Preferences.GetInt(PrefsIsNew, 1) == 1;
        }

        /// <summary>Binds the server's current quests to entries 0 to 2 and rebuilds them.</summary>
        public void UpdateAll()
        {
            var game = CGameSystem.Instance;
            Bind(QuestInfo.N_WEEK, game.periodQuest);
            Bind(QuestInfo.N_GAME, game.repeatQuest);
            Bind(QuestInfo.N_LEVEL, game.levelQuest);
            // The index serves as both key and category, so the slot constants and CATEGORY must
            // keep the same order. Entries kept from an earlier call are updated again too.
            for (var i = 0; i < Array.Length; i++)
                Array[i]?.Update(i, (QuestInfo.CATEGORY)i, true);
        }

        // A quest the server did not send keeps its entry; one without texts empties it.
        private void Bind(int slot, Quest? quest)
        {
            // A missing text table also gives null here, so a quest that was sent then empties its
            // slot.
            if (quest != null)
                Array[slot] = QVA.QuestDescTable?[quest.Idx];
        }

        /// <summary>Binds the quests the last request completed, without rebuilding them.</summary>
        public void LoadCompletes()
        {
            Completes.Clear();
            var game = CGameSystem.Instance;
            AddComplete(game.ownPeriodQuest, QuestInfo.N_WEEK_COMPLETED, QuestInfo.CATEGORY.Week);
            AddComplete(game.ownRepeatQuest, QuestInfo.N_GAME_COMPLETED, QuestInfo.CATEGORY.Game);
            AddComplete(game.ownLevelQuest, QuestInfo.N_LEVEL_COMPLETED, QuestInfo.CATEGORY.Level);
            // IsNew may still be up from an earlier call, so the mark can be written even when
            // this one added nothing.
            if (IsNew)
            {
                Preferences.SetInt(PrefsIsNew, 1);
                Preferences.Save();
            }
        }

        private void AddComplete(Quest? quest, int key, QuestInfo.CATEGORY category)
        {
            if (quest == null)
                return;
            var entry = QVA.QuestDescTable?[quest.Idx];
            // A completed quest without texts is left out and does not raise IsNew.
            if (entry == null)
                return;
            entry.Update(key, category, false);
            Completes.Add(entry);
            IsNew = true;
        }

        public void ClearNew()
        {
            // Once the mark is down, repeated calls write nothing to the preferences.
            if (!IsNew)
                return;
            IsNew = false;
            Preferences.SetInt(PrefsIsNew, 0);
            Preferences.Save();
        }
    }
}
