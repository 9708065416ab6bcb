/*
 * Turns the state of a world after one script command into a single line of JSON text, so a
 * headless run can be compared or checked step by step. Line writes every section in a fixed order
 * through one Utf8JsonWriter into memory, reading the game control, database, flash, prefs and ads
 * client as they stand, and hands a finished run to RunSummary on the same writer. Sections whose
 * source is absent on the current screen are left out, while a missing value inside a written
 * section mostly appears as null. Two counters taken by the caller before the command let it tell
 * what happened during the command from what was already there.
 */
using System.Text.Json;
using Wakaremichi.Ads;
using Wakaremichi.Engine;
using Wakaremichi.Engine.Ads;
using Wakaremichi.Record;
using Wakaremichi.Screens;

namespace Wakaremichi.Hosting;

/// <summary>
/// One JSON line describing what the game shows and holds after a command. Its fields are a
/// stable interface (docs/headless.md): add fields, never rename or drop one.
/// </summary>
public static class Trace
{
    /// <summary>
    /// Both "before" counts must be read before the command runs, since they are compared with the
    /// world's counters afterwards. Leaving out runsEndedBefore gives int.MaxValue, which no
    /// counter can exceed, so a caller that does not track runs never gets a runSummary.
    /// </summary>
    public static string Line(ScriptCommand command, World world, IEnumerable<string> sounds, IEnumerable<string> log, int flashRequestsBefore, IAdsClient? ads,
        int runsEndedBefore = int.MaxValue)
    {
        using var buffer = new MemoryStream();
        using (var j = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            j.WriteStartObject();
            j.WriteString("cmd", command.Text);
            j.WriteNumber("line", command.Line);
            j.WriteNumber("frame", world.Frame);
            j.WriteString("screen", world.CurrentScreen);

            var gc = world.FindGameControl();
            var db = world.FindDatabase();
            var flash = world.FindFlash();
            // On a screen without a game control, or before its panel text exists, this whole
            // group of fields is missing rather than null, so a reader has to test for the field
            // itself.
            if (gc is not null && gc.dialogText is not null)
            {
                j.WriteStartArray("branchType");
                // Two elements are read by index whatever the array's length, so branchType needs
                // at least two entries.
                j.WriteNumberValue(gc.branchType[0]);
                j.WriteNumberValue(gc.branchType[1]);
                j.WriteEndArray();
                j.WriteString("panel", gc.dialogText.Text);
                // The colour must equal one of the two constants exactly; a shade part-way between
                // them, or one with another alpha, reads as "other".
                j.WriteString("panelColor", gc.dialogText.Color == Rgba.Red ? "red" : gc.dialogText.Color == Rgba.White ? "white" : "other");
                j.WriteBoolean("goShown", gc.goButton.Active);
                j.WriteBoolean("leftShown", gc.leftButton.Active);
                j.WriteBoolean("rightShown", gc.rightButton.Active);
                j.WriteString("leftCaption", gc.leftButtonText.Text);
                j.WriteString("rightCaption", gc.rightButtonText.Text);
                // Taken from the sign of the button's X position: -120 gives "left", 120 gives
                // "right", and exactly 0 counts as "right".
                j.WriteString("leftButtonSide", gc.leftButton.Position.X < 0 ? "left" : "right");
                j.WriteNumber("hp", gc.hp);
                j.WriteNumber("time", gc.time);
                j.WriteBoolean("timeCount", gc.timeCount);
                j.WriteNumber("timeMax", gc.timeSlider.MaxValue);
                j.WriteBoolean("needTapGo", gc.needTapGo);
                j.WriteBoolean("needBranchButton", gc.needBranchButton);
                j.WriteNumber("leftBranch", gc.leftBranch);
                j.WriteNumber("rightBranch", gc.rightBranch);
                j.WriteNumber("accel", gc.accel);
                j.WriteNumber("accelTime", gc.accelTime);
                j.WriteNumber("battleTurn", gc.battleTurn);
                j.WriteNumber("criticalCount", gc.criticalCount);
                j.WriteNumber("shuffleTime", gc.shuffleTime);
                j.WriteNumber("buttonShuffle", gc.buttonShuffle);
                if (gc.enemy is { } e)
                {
                    j.WriteString("enemy", e.enemyName);
                }
                else
                {
                    j.WriteNull("enemy");
                }
                j.WriteNumber("enemyHp", gc.enemyHp);
                j.WriteNumber("karma", gc.karma);
                j.WriteNumber("kingTalk", gc.kingTalk);
                j.WriteNumber("stolenGold", gc.stolenGold);
                if (gc.sellItem is { } offer)
                {
                    j.WriteStartObject("merchantOffer");
                    j.WriteNumber("itemId", gc.sellItemId);
                    j.WriteString("name", offer.itemName);
                    j.WriteNumber("price", offer.itemValue);
                    j.WriteEndObject();
                }
                else
                {
                    j.WriteNull("merchantOffer");
                }
                j.WriteString("picture", gc.enemyPicture.Path);
                j.WriteStartArray("pictureScale");
                j.WriteNumberValue(gc.enemySprite.Scale.X);
                j.WriteNumberValue(gc.enemySprite.Scale.Y);
                j.WriteEndArray();
                j.WriteNumber("pictureAlpha", gc.enemyPicture.Color.A);
            }
            if (flash is not null)
            {
                // Non-zero only if a flash was requested during this command. With 3 requests
                // before and 4 now, the last requested value is written; with 3 and 3 it is 0.
                // Several requests in one command show only the last.
                j.WriteNumber("flash", flash.requestCount > flashRequestsBefore ? flash.lastRequested : 0);
            }
            if (db is not null)
            {
                j.WriteStartObject("hero");
                j.WriteNumber("level", db.GetLevel());
                j.WriteNumber("hpMax", db.hpMax);
                j.WriteNumber("attack", db.GetAttack());
                j.WriteNumber("defense", db.GetDefense());
                j.WriteNumber("exp", db.GetExp());
                j.WriteNumber("nextLv", db.nextLv);
                j.WriteNumber("gold", db.gold);
                j.WriteNumber("keyNum", db.keyNum);
                j.WriteNumber("progress", db.progress);
                j.WriteEndObject();
                j.WriteStartObject("equipment");
                j.WriteNumber("weaponId", db.weaponId);
                j.WriteNumber("armorId", db.armorId);
                j.WriteNumber("ringId", db.ringId);
                j.WriteNumber("consumItemId", db.consumItemId);
                j.WriteEndObject();
                j.WriteStartArray("items");
                // The position in the array is the item id, and items the hero has none of are
                // written too, so the array has ItemCount entries each time.
                for (int id = 0; id < Database.ItemCount; id++)
                {
                    j.WriteNumberValue(db.HowManyItem(id));
                }
                j.WriteEndArray();
                j.WriteStartObject("records");
                j.WriteNumber("highProgress", db.highProgress);
                j.WriteNumber("totalProgress", db.totalProgress);
                j.WriteNumber("highLevel", db.highLevel);
                j.WriteNumber("highGold", db.highGold);
                j.WriteNumber("totalGold", db.totalGold);
                j.WriteNumber("openedChest", db.openedChest);
                j.WriteNumber("killedEnemy", db.killedEnemy);
                j.WriteNumber("deadCount", db.deadCount);
                j.WriteNumber("clearCount", db.clearCount);
                j.WriteEndObject();
                // Only off the usual game, so the traces of ふつう at the usual gauge read as they always have.
                if (db.difficulty != Difficulty.Normal)
                {
                    j.WriteNumber("difficulty", db.difficulty);
                }
                // Sits inside the database check, so it needs both a database and a game control,
                // but not the panel text that the larger group above waits for.
                if (world.FindGameControl() is { GaugePercent: not RunHistory.NormalGauge } paced)
                {
                    j.WriteNumber("gaugePercent", paced.GaugePercent);
                }
            }
            j.WriteStartObject("stored");
            // Read from the prefs and not from the live objects, so these can differ from the hero
            // section while a change has not been stored. The null keeps a key that was never
            // stored apart from one stored as 0.
            foreach (var key in RunKeys.All.Concat([Database.KEY_PROGRESS, Database.KEY_LV]))
            {
                if (world.Prefs.HasKey(key))
                {
                    j.WriteNumber(key, world.Prefs.GetInt(key, 0));
                }
                else
                {
                    j.WriteNull(key);
                }
            }
            j.WriteEndObject();
            var status = world.Prefs.Status;
            j.WriteStartObject("save");
            // Any state other than Failing and Recovered reads as "ok". Detail and place are given
            // only while saving fails; otherwise the null string passed to WriteString becomes a
            // JSON null.
            j.WriteString("state", status.State switch { SaveState.Failing => "failing", SaveState.Recovered => "recovered", _ => "ok" });
            j.WriteNumber("saves", status.Saves);
            j.WriteNumber("failedSaves", status.FailedSaves);
            j.WriteString("problem", status.State == SaveState.Failing ? status.Detail : null);
            j.WriteString("where", status.State == SaveState.Failing ? status.Where : null);
            j.WriteEndObject();
            j.WriteStartObject("ads");
            // Both client types fill the same five field names, so a reader need not know which
            // one ran. With no client, or one of another type, the object stays empty.
            if (ads is HouseAdsClient house)
            {
                j.WriteBoolean("bannerShown", house.BannerShown);
                j.WriteBoolean("interstitialLoaded", house.InterstitialLoaded);
                j.WriteBoolean("interstitialShowing", house.InterstitialShowing);
                j.WriteBoolean("videoLoaded", house.VideoLoaded);
                j.WriteBoolean("videoShowing", house.VideoShowing);
            }
            else if (ads is ScriptedAdsClient scripted)
            {
                j.WriteBoolean("bannerShown", scripted.BannerLoads > 0);
                // Before a first interstitial exists there is nothing to ask, and that counts as
                // neither loaded nor showing.
                j.WriteBoolean("interstitialLoaded", scripted.CurrentInterstitial?.IsLoaded() ?? false);
                j.WriteBoolean("interstitialShowing", scripted.CurrentInterstitial?.Showing ?? false);
                j.WriteBoolean("videoLoaded", scripted.SharedVideo.IsLoaded());
                j.WriteBoolean("videoShowing", scripted.SharedVideo.Showing);
            }
            j.WriteEndObject();
            j.WriteBoolean("dialogOpen", world.Dialog.IsOpen);
            j.WriteStartArray("sounds");
            foreach (var s in sounds)
            {
                j.WriteStringValue(s);
            }
            j.WriteEndArray();
            j.WriteStartArray("log");
            foreach (var l in log)
            {
                j.WriteStringValue(l);
            }
            j.WriteEndArray();
            // Only on the line of the command in which a run ended.
            if (gc is not null && gc.runsEnded > runsEndedBefore && gc.lastRunSummary is { } run)
            {
                // If one command ended several runs, only the last one's summary is written.
                RunSummary(j, run);
            }
            j.WriteEndObject();
        }
        // Read only after the inner using block has disposed the writer, because disposal flushes
        // its buffered bytes; taken earlier, the text could be cut short.
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Adds a property to the object the caller has open, so it must be called between that
    /// object's start and end.
    /// </summary>
    private static void RunSummary(Utf8JsonWriter j, RunRecord run)
    {
        j.WriteStartObject("runSummary");
        // An Ending of 0 or less means the run ended in death; from 1 up it is the number of the
        // ending reached.
        j.WriteString("outcome", run.Ending > 0 ? "ending" : "death");
        j.WriteNumber("ending", run.Ending);
        j.WriteString("cause", run.Cause);
        j.WriteNumber("depth", run.Depth);
        j.WriteNumber("level", run.Level);
        j.WriteNumber("kills", run.Kills);
        j.WriteNumber("gold", run.Gold);
        j.WriteNumber("chests", run.Chests);
        j.WriteNumber("playFrames", run.PlayFrames);
        j.WriteNumber("difficulty", run.Difficulty);
        j.WriteNumber("gauge", run.Gauge);
        if (run.Day is { } day)
        {
            // The invariant culture keeps Gregorian years and plain digits whatever the machine's
            // locale, so traces from different machines match.
            j.WriteString("day", day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            j.WriteNull("day");
        }
        // Both conditions must hold: a seed on a run not marked as seeded is left out, and unlike
        // day no null takes its place.
        if (run.Seeded && run.Seed is { } seed)
        {
            // Only for a seeded run, so the summaries of every other run read as they always have.
            j.WriteNumber("seed", seed);
        }
        j.WriteEndObject();
    }
}
