/*
 * Advances the game screen by one frame: due story events, button visibility and placement, status
 * display, gauge and death check. Story events come first, so a change they make to the button
 * flags shows in the same frame. The labels are refreshed before the gauge runs, so changes from
 * an automatic answer appear a frame later, apart from hp at zero, which is written separately.
 * Placement and labels rest on remembered state: a request in buttonShuffle is served once, and
 * StatusCache holds the values last shown.
 */
using System.Globalization;

namespace Wakaremichi.Expedition;

public sealed partial class GameControl
{
    // The status labels are rebuilt only when what they show has changed, so a quiet frame
    // allocates nothing; the screen still shows exactly the current values every frame.
    private readonly StatusCache status = new();

    /// <summary>The frame tick: one pass per frame, in this order.</summary>
    public override void Update()
    {
        StoryTriggers();

        goButton.SetActive(needTapGo);
        leftButton.SetActive(needBranchButton);
        rightButton.SetActive(needBranchButton);

        PlaceChoiceButtons();

        if (accelTime <= 0 && accel != 0)
        {
            accel = 0;
            accelTime = 0;
        }

        // Cuts hp to the maximum before the slider and the label read it, so an overshoot is not
        // shown.
        if (hp > database.hpMax)
        {
            hp = database.hpMax;
        }
        hpSlider.MaxValue = database.hpMax;
        hpSlider.Value = hp;

        RefreshStatus();
        timeSlider.Value = time;

        // Without a time limit the gauge stands, even one that was running when the limit was taken off.
        if (timeCount && !NoTimeLimit)
        {
            time -= 1;
            if (time <= 0)
            {
                if (Random.Range(1, 3) == 2)
                {
                    // Noted before the tap, as it reads the turn kind and the button captions,
                    // which the tap may replace.
                    NoteAutoChoice(right: true);
                    if (Kind == TurnKind.Crossroads)
                    {
                        Say("右に進んだ\r\n");
                    }
                    TapRightButton();
                }
                else
                {
                    NoteAutoChoice(right: false);
                    if (Kind == TurnKind.Crossroads)
                    {
                        Say("左に進んだ\r\n");
                    }
                    TapLeftButton();
                }
                // Refilled after the tap, not before: EnemyBattle2 recognises a timeout by time
                // being 0 or less.
                time = (int)timeSlider.MaxValue;
            }
        }

        if (hp <= 0)
        {
            hp = 0;
            // A blow taken between frames must not show as negative hit points for this frame.
            hpSlider.Value = 0;
            // RefreshStatus has already run in this pass, so the label is brought to 0 here,
            // through the cache to keep the two in step.
            if (status.Changed(ref status.Hp, 0))
            {
                hpText.Text = Num(0);
            }
            Death();
        }
    }

    private void StoryTriggers()
    {
        int depth = database.progress;
        var at = database.encounters;
        for (int which = 0; which < Record.Encounters.MidBossCount; which++)
        {
            // Kill sets Done but leaves the kind at Battle, and the depth is unchanged, so without
            // the last test a beaten boss would start over.
            if (depth == at.MidBossDepth(which) && Step == TurnStep.Done && Kind != TurnKind.Battle)
            {
                MidBossEvent(which, 0);
            }
        }
        if (depth == at.FinalBoss.Depth && Step == TurnStep.Done && Kind != TurnKind.Battle)
        {
            BossEvent(0);
        }
        // Has no test against Battle, so a battle just won at this depth does not hold it back.
        if (depth == at.ClearDepth && Step == TurnStep.Done)
        {
            KilledBossEvent(0);
        }
    }

    private void PlaceChoiceButtons()
    {
        if (buttonShuffle == SHUFFLE_RESTORE)
        {
            leftButton.Position = LeftPlace;
            rightButton.Position = RightPlace;
            buttonShuffle = SHUFFLE_SETTLED;
        }
        else if (buttonShuffle == SHUFFLE_DRAW)
        {
            // An even chance. The buttons change places but keep their captions, so the player has
            // to read them again before tapping.
            bool normal = Random.Range(0, 2) == 1;
            leftButton.Position = normal ? LeftPlace : RightPlace;
            rightButton.Position = normal ? RightPlace : LeftPlace;
            buttonShuffle = SHUFFLE_SETTLED;
        }
    }

    private void RefreshStatus()
    {
        var d = database;
        var s = status;
        if (s.Changed(ref s.Hp, hp))
        {
            hpText.Text = Num(hp);
        }
        if (s.Changed(ref s.Progress, d.progress))
        {
            progressText.Text = Num(d.progress) + "0m";
        }
        if (s.Changed(ref s.Level, d.GetLevel()))
        {
            lvText.Text = Num(d.GetLevel());
        }
        // Stored before the test so that both cached values are brought up to date in one pass.
        bool expChanged = s.Changed(ref s.Exp, d.GetExp());
        if (s.Changed(ref s.NextLv, d.nextLv) | expChanged)
        {
            expText.Text = Num(d.GetExp()) + " / " + Num(d.nextLv);
        }
        if (s.Changed(ref s.Gold, d.gold))
        {
            goldText.Text = Num(d.gold) + "Gold";
        }
        // Compared by reference: the label follows a change of item object, not a change inside
        // the same one.
        if (!ReferenceEquals(s.Weapon, d.weapon))
        {
            s.Weapon = d.weapon;
            weaponText.Text = d.weapon.GetItemName();
        }
        if (!ReferenceEquals(s.Armor, d.armor))
        {
            s.Armor = d.armor;
            armorText.Text = d.armor.GetItemName();
        }
        if (!ReferenceEquals(s.Ring, d.ring))
        {
            s.Ring = d.ring;
            ringText.Text = d.ring.GetItemName();
        }
        if (s.Changed(ref s.Keys, d.keyNum))
        {
            keyText.Text = Num(d.keyNum) + "個";
        }
        bool consumChanged = !ReferenceEquals(s.Consum, d.consumItem);
        // The potions are counted again only after some item count has changed.
        bool itemsChanged = s.Changed(ref s.ItemChanges, d.ItemChanges);
        if ((itemsChanged && s.Changed(ref s.Potions, d.HowManyItem(POTION_ID))) | consumChanged)
        {
            int potions = s.Potions;
            s.Consum = d.consumItem;
            string name = d.consumItem.GetItemName();
            // With no potions the name stands alone; with 3 it is followed by " x 3個".
            consumItemText.Text = potions != 0 ? name + " x " + Num(potions) + "個" : name;
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private sealed class StatusCache
    {
        /// <summary>
        /// The extreme start values, and the null items below, differ from what is in play, so the
        /// first pass writes every label.
        /// </summary>
        public int Hp = int.MinValue;
        public int Progress = int.MinValue;
        public int Level = int.MinValue;
        public int Exp = int.MinValue;
        public int NextLv = int.MinValue;
        public int Gold = int.MinValue;
        public int Keys = int.MinValue;
        public int Potions = int.MinValue;
        public int ItemChanges = int.MinValue;
        public Record.Item? Weapon;
        public Record.Item? Armor;
        public Record.Item? Ring;
        public Record.Item? Consum;

        /// <summary>
        /// Also stores the new value, so a second call with it answers false; ask once per value
        /// and keep the result.
        /// </summary>
        public bool Changed(ref int field, int value)
        {
            if (field == value)
            {
                return false;
            }
            field = value;
            return true;
        }
    }
}
