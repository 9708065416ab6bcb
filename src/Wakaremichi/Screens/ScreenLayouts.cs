using System.Numerics;
using Wakaremichi.Ads;
using Wakaremichi.Engine;
using Wakaremichi.Expedition;
using Wakaremichi.Record;

namespace Wakaremichi.Screens;

/// <summary>
/// How each screen is built, on the 540 × 960 canvas (origin at the centre, y up). This is the one
/// place that knows where things stand; the controllers find their objects by name or by field.
/// </summary>
public static class ScreenLayouts
{
    public static readonly Rgba Background = Rgba.FromHex(0x0d0e16);
    public static readonly Rgba Panel = Rgba.FromHex(0x1a1c2a, 0.96f);
    public static readonly Rgba Gold = Rgba.FromHex(0xc8b27a);
    public static readonly Rgba Dim = Rgba.FromHex(0xa8a4b8);
    public static readonly Rgba ButtonColour = Rgba.FromHex(0x34395a);
    public static readonly Rgba GoColour = Rgba.FromHex(0x6b4a2a);

    /// <summary>
    /// Far above the other layers used here, which run from -100 for the backdrop through 10 for
    /// buttons to 21 for the run summary's text. A new layer below 500 is still tinted by the
    /// flash.
    /// </summary>
    public const int FlashLayer = 500;

    // The worlds whose title has told the start-up notice already (it is told once, as on the consent screen).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, string> noticeTold = new();

    /// <summary>
    /// The lambdas defer the building: nothing is created here, and each builder reads the options
    /// when it runs, not when it is registered.
    /// </summary>
    public static void Register(World world, ScreenOptions options)
    {
        world.AddScreen(ScreenNames.StartUp, w => BuildStartUp(w, options));
        world.AddScreen(ScreenNames.Title, w => BuildTitle(w, options));
        world.AddScreen(ScreenNames.Record, w => BuildRecord(w, options));
        world.AddScreen(ScreenNames.Game, w => BuildGame(w, options));
    }

    /// <summary>
    /// The position is the object's centre, not a corner. The status panel at y 391 with height 174
    /// therefore spans 304 to 478, just inside the canvas top at 480.
    /// </summary>
    private static GameObject Obj(World w, string name, float x, float y, float width, float height, int layer = 0)
    {
        var o = w.Create(name, layer);
        o.Position = new Vector3(x, y, 0);
        o.Size = new Vector2(width, height);
        return o;
    }

    /// <summary>
    /// Returns the label rather than its object, so a caller that must hide the text has to look
    /// the object up by name, as BuildRecord does. A null colour means white, since a default
    /// argument must be a compile-time constant.
    /// </summary>
    private static Label Text(World w, string name, string text, float x, float y, float width, float height, float size,
        TextAlign align = TextAlign.Center, Rgba? colour = null, bool wrap = false)
    {
        var label = new Label { Text = text, FontSize = size, Align = align, Color = colour ?? Rgba.White, Wrap = wrap };
        Obj(w, name, x, y, width, height).Add(label);
        return label;
    }

    /// <summary>
    /// Button and caption sit on one object, which is why callers can fetch the caption with
    /// Get&lt;Label&gt;() and hide both with a single SetActive. The colour argument paints the
    /// button only; the caption keeps the label's default colour unless the caller changes it.
    /// </summary>
    private static GameObject ButtonObj(World w, string name, string caption, float x, float y, float width, float height,
        Action onTap, KeyRole role = KeyRole.None, float size = 30, Rgba? colour = null)
    {
        var o = Obj(w, name, x, y, width, height, 10);
        o.Add(new Button { OnTap = onTap, Role = role, Color = colour ?? ButtonColour, BorderColor = Gold });
        o.Add(new Label { Text = caption, FontSize = size });
        return o;
    }

    /// <summary>
    /// The lowest layer of all, so it stays behind the rest whatever order a builder creates things
    /// in.
    /// </summary>
    private static void Backdrop(World w)
    {
        Obj(w, "background", 0, 0, 540, 960, -100).Add(new Picture { Fill = true, Color = Background });
    }

    /// <summary>The screen a launch opens on: the consent screen, or the title when no ads are shown (nothing to consent to).</summary>
    public static string FirstScreen(ScreenOptions options) => options.AdsOff ? ScreenNames.Title : ScreenNames.StartUp;

    /// <summary>The one record of the process, made with the first screen and never again.</summary>
    private static void MakeRecord(World w, ScreenOptions options)
    {
        if (w.Find(KnownObjects.DatabaseName) is null)
        {
            var record = w.Create(KnownObjects.DatabaseName);
            w.DontDestroyOnLoad(record);
            record.Add(new SoundSource("sePush"));
            // The day's slot is always ふつう: the title's choice of difficulty is the main slot's alone.
            record.Add(new Database(options.Catalogues ?? Catalogues.AllOf(options.Catalogue)) { choices = options.DaySlot ? null : options.Choices });
        }
    }

    private static void BuildStartUp(World w, ScreenOptions options)
    {
        MakeRecord(w, options);
        Backdrop(w);
        var control = new StartUpControl(options.PolicyUrl);
        Obj(w, "StartUpControl", 0, 0, 0, 0).Add(control);

        Obj(w, "logo", 0, 300, 192, 96).Add(new Picture { Path = Pictures.Logo });
        Text(w, "titleText", "分かれ道", 0, 190, 500, 90, 72, colour: Gold);

        Obj(w, "consentPanel", 0, -10, 480, 270).Add(new Picture { Fill = true, Color = Panel, Border = Gold });
        Text(w, "consentText",
            "このゲームは無料で遊べるかわりに広告を表示します。\r\n" +
            "広告の配信のため、広告配信事業者が端末の情報を利用することがあります。\r\n" +
            "詳しくは下のリンクからご確認ください。\r\n" +
            "同意いただける方は「同意する」を押して進んでください。",
            0, -10, 456, 250, 24, TextAlign.Left, wrap: true);

        var link = ButtonObj(w, "linkButton", "広告技術に関するポリシー", 0, -190, 420, 60, control.TapLinkButton, size: 24,
            colour: Rgba.FromHex(0x1e2a3a));
        link.Get<Label>()!.Color = Rgba.FromHex(0x8fc8ff);
        ButtonObj(w, "agreeButton", "同意する", 0, -300, 320, 96, control.TapAgreeButton, KeyRole.Confirm, 36, GoColour);

        if (options.StartupNotice is { } notice)
        {
            // All that is left below 同意する: up to three notices of two lines each.
            Text(w, "noticeText", notice, 0, -414, 516, 124, 18, colour: Rgba.FromHex(0xffb060), wrap: true);
        }
    }

    private static void BuildTitle(World w, ScreenOptions options)
    {
        // With no ads the launch opens here, so the record is made here then.
        MakeRecord(w, options);
        Backdrop(w);
        var control = new TitleControl { runBook = options.RunBook, openDay = options.OpenDay };
        Obj(w, "TitleControl", 0, 0, 0, 0).Add(control);
        if (options.AdsOff && options.StartupNotice is { } notice && !noticeTold.TryGetValue(w, out _))
        {
            // What the consent screen would have told (a save moved aside, a bad setting), once, in the logo's place.
            noticeTold.AddOrUpdate(w, notice);
            Text(w, "noticeText", notice, 0, 262, 500, 200, 20, colour: Rgba.FromHex(0xffb060), wrap: true);
        }
        else
        {
            Obj(w, "logo", 0, 250, 288, 144).Add(new Picture { Path = Pictures.Logo });
        }
        Text(w, "titleText", "分かれ道", 0, 80, 520, 130, 104, colour: Gold);
        Text(w, "subtitleText", "右か、左か。ダンジョンの奥へ。", 0, -10, 500, 50, 28, colour: Dim);
        ButtonObj(w, "startButton", "はじめる", 0, -160, 340, 100, control.TapStartButton, KeyRole.Confirm, 40, GoColour);
        ButtonObj(w, "recordButton", "記録を見る", 0, -290, 340, 90, control.TapRecordButton, size: 34);
        ButtonObj(w, "helpButton", "？", 220, 420, 72, 72, control.TapHelpButton, size: 36);
        if (options.RunBook is not null)
        {
            // A button of its own, after the others: scripts and keys find はじめる as before.
            control.dayButton = ButtonObj(w, "dayButton", "今日の迷宮", 0, -392, 340, 76, control.TapDayButton, size: 30);
            control.dayText = Text(w, "dayText", "", 0, -452, 500, 36, 20, colour: Dim);
            if (options.OpenDay is not null)
            {
                // The chooser of the days before today, either side of the day's button.
                control.dayEarlierButton = ButtonObj(w, "dayEarlierButton", "<", -220, -392, 64, 64, control.TapDayEarlierButton, size: 26);
                control.dayLaterButton = ButtonObj(w, "dayLaterButton", ">", 220, -392, 64, 64, control.TapDayLaterButton, size: 26);
            }
        }
        if (!options.DaySlot && options.Choices is { } choices)
        {
            // The difficulty of the next new run, between the subtitle and はじめる: three buttons, the
            // chosen one marked. Made after the others, so はじめる stays the one the Enter key presses.
            control.choices = choices;
            Action[] taps = [control.TapEasyButton, control.TapNormalButton, control.TapHardButton];
            for (int d = 0; d < Difficulty.Count; d++)
            {
                control.difficultyButtons[d] = ButtonObj(w, TitleControl.DifficultyButtonNames[d], "", (d - 1) * 160, -73, 150, 48, taps[d], size: 22);
            }
        }
        if (!options.DaySlot && options.OpenDay is not null)
        {
            BuildSeedPanel(w, control);
        }
        w.Audio.PlayMusic("bgmTitle");
    }

    /// <summary>
    /// The title's seed: a small button in the corner, and the panel it opens over the whole title
    /// (its own layer, the rest untouchable while it is open): the nine digits, the digit moved with
    /// < and >, changed with + and -, a seed of the moment's choosing, start, close.
    /// </summary>
    private static void BuildSeedPanel(World w, TitleControl control)
    {
        ButtonObj(w, "seedButton", "シード", -205, 420, 110, 64, control.TapSeedButton, size: 24);
        const int layer = TitleControl.SeedLayer;
        GameObject Part(GameObject o)
        {
            control.seedParts.Add(o);
            o.SetActive(false);
            return o;
        }
        GameObject Button(string name, string caption, float x, float y, float width, float height, Action tap, KeyRole role = KeyRole.None, Rgba? colour = null)
        {
            var o = Part(Obj(w, name, x, y, width, height, layer + 2));
            o.Add(new Button { OnTap = tap, Role = role, Color = colour ?? ButtonColour, BorderColor = Gold });
            o.Add(new Label { Text = caption, FontSize = 28 });
            return o;
        }
        Part(Obj(w, "seedDim", 0, 0, 540, 960, layer)).Add(new Picture { Fill = true, Color = new Rgba(0, 0, 0, 0.6f) });
        Part(Obj(w, "seedPanel", 0, 0, 470, 460, layer + 1)).Add(new Picture { Fill = true, Color = Panel, Border = Gold });
        Part(Obj(w, "seedTitle", 0, 190, 440, 40, layer + 2)).Add(new Label { Text = "シード", FontSize = 28, Color = Gold });
        control.seedText = Part(Obj(w, "seedText", 0, 120, 440, 60, layer + 2)).Add(new Label { FontSize = 44 });
        Button("seedLeftButton", "<", -150, 40, 80, 64, control.TapSeedLeftButton);
        Button("seedDownButton", "-", -50, 40, 80, 64, control.TapSeedDownButton);
        Button("seedUpButton", "+", 50, 40, 80, 64, control.TapSeedUpButton);
        Button("seedRightButton", ">", 150, 40, 80, 64, control.TapSeedRightButton);
        Button("seedRandomButton", "おまかせ", -110, -50, 200, 64, control.TapSeedRandomButton);
        Button("seedStartButton", "はじめる", 110, -50, 200, 64, control.TapSeedStartButton, KeyRole.Confirm, GoColour);
        control.seedNote = Part(Obj(w, "seedNote", 0, -120, 440, 40, layer + 2)).Add(new Label { FontSize = 20, Color = Dim });
        Button("seedCloseButton", "とじる", 0, -185, 200, 60, control.TapSeedCloseButton, KeyRole.Cancel);
    }

    private static void BuildRecord(World w, ScreenOptions options)
    {
        Backdrop(w);
        var control = new RecordControl { runBook = options.RunBook };
        Obj(w, "RecordControl", 0, 0, 0, 0).Add(control);
        control.recordTitle = Text(w, "recordTitle", "記録", 0, 380, 500, 80, 56, colour: Gold);
        Obj(w, "recordPanel", 0, 40, 480, 560).Add(new Picture { Fill = true, Color = Panel, Border = Gold });
        string[] captions = ["最も深く潜った距離", "歩いた距離の合計", "最高レベル", "最も多く持った金", "手に入れた金の合計", "開けた宝箱", "倒した魔物", "倒れた回数", "クリアした回数"];
        string[] names = ["highProgressText", "totalProgressText", "highLevelText", "highGoldText", "totalGoldText", "openedChestText", "killedEnemyText", "deadCountText", "clearCountText"];
        var values = new Label[9];
        for (int i = 0; i < 9; i++)
        {
            float y = 280 - (i * 60);
            Text(w, names[i] + "Caption", captions[i], -40, y, 360, 50, 26, TextAlign.Left, Dim);
            values[i] = Text(w, names[i], "", 120, y, 180, 50, 30, TextAlign.Right);
            control.firstPage.Add(w.Find(names[i] + "Caption")!);
            control.firstPage.Add(w.Find(names[i])!);
        }
        if (options.RunBook is not null)
        {
            // The other pages: each difficulty's figures and the endings fill the panel with one text;
            // the runs stand a button a run, newest first, and one opened shows whole.
            var page = Obj(w, "recordPageText", 0, 40, 452, 536);
            control.pageText = page.Add(new Label { FontSize = 22, Align = TextAlign.Left, VAlign = VerticalAlign.Top, LineSpacing = 0.35f });
            page.SetActive(false);
            for (int i = 0; i < RecordControl.RunsPerPage; i++)
            {
                int row = i;
                var o = ButtonObj(w, "runRow" + i, "", 0, 273 - (i * 84), 468, 78, () => control.TapRunRow(row), size: 18);
                var caption = o.Get<Label>()!;
                caption.Align = TextAlign.Left;
                caption.LineSpacing = 0.3f;
                o.SetActive(false);
                control.runRows.Add(o);
            }
            var runPage = Obj(w, "runPageText", 0, -214, 300, 28);
            control.runPageText = runPage.Add(new Label { FontSize = 20, Color = Dim });
            runPage.SetActive(false);
            var detail = Obj(w, "runDetailText", 0, 100, 452, 400);
            control.runDetailText = detail.Add(new Label { FontSize = 22, Align = TextAlign.Left, VAlign = VerticalAlign.Top, LineSpacing = 0.35f });
            detail.SetActive(false);
            control.runBackButton = ButtonObj(w, "runBackButton", "履歴へ戻る", -120, -170, 216, 52, control.TapRunBackButton, size: 22);
            control.runCopyButton = ButtonObj(w, RecordControl.CopyButtonName, "結果をコピー", 120, -170, 216, 52, control.TapRunCopyButton, size: 22);
            control.runBackButton.SetActive(false);
            control.runCopyButton.SetActive(false);
            // The page row between the panel and ゲームを始める; ← and → press the one on their side.
            control.prevPageButton = ButtonObj(w, RecordControl.PrevPageButtonName, "前のページ", -120, -276, 216, 48, control.TapPrevPageButton,
                KeyRole.SideChoice, size: 22);
            control.pageButton = ButtonObj(w, RecordControl.NextPageButtonName, "次のページ", 120, -276, 216, 48, control.TapPageButton,
                KeyRole.SideChoice, size: 22);
        }
        (control.highProgressText, control.totalProgressText, control.highLevelText, control.highGoldText, control.totalGoldText,
            control.openedChestText, control.killedEnemyText, control.deadCountText, control.clearCountText) =
            (values[0], values[1], values[2], values[3], values[4], values[5], values[6], values[7], values[8]);
        // Below the page row with room between: no two of the screen's rectangles meet.
        ButtonObj(w, "startButton", "ゲームを始める", 0, -372, 360, 96, control.TapStartButton, KeyRole.Confirm, 36, GoColour);
        w.Audio.PlayMusic("bgmTitle");
    }

    private static void BuildGame(World w, ScreenOptions options)
    {
        Backdrop(w);
        var gc = new GameControl();
        var controller = Obj(w, KnownObjects.GameControlName, 0, 0, 0, 0);
        controller.Add(gc);
        controller.Add(new AdMobInterstitial(options.InterstitialUnitId));
        controller.Add(new AdMobReward(options.RewardedUnitId));
        Obj(w, "AdMobBanner", 0, 0, 0, 0).Add(new AdMobBanner(options.BannerUnitId));

        // Status, along the top: five rows inside one panel.
        Obj(w, "statusPanel", 0, 391, 524, 174).Add(new Picture { Fill = true, Color = Panel, Border = Gold });
        const float row1 = 452, row2 = 419, row3 = 387, row4 = 355, row5 = 323;
        Text(w, "hpCaption", "HP", -218, row1, 40, 32, 22, TextAlign.Left, Gold);
        gc.hpText = Text(w, "hpText", "", -150, row1, 70, 32, 28, TextAlign.Right);
        var hpBar = Obj(w, "hpSlider", -10, row1, 190, 16);
        gc.hpSlider = hpBar.Add(new Bar { FillColor = Rgba.FromHex(0x58c05a), LowColor = Rgba.FromHex(0xd04a3a), LowFraction = 0.3f });
        Text(w, "progressCaption", "深さ", 122, row1, 50, 32, 20, TextAlign.Left, Gold);
        gc.progressText = Text(w, "progressText", "", 200, row1, 110, 32, 28, TextAlign.Right);

        Text(w, "lvCaption", "Lv", -218, row2, 40, 30, 22, TextAlign.Left, Gold);
        gc.lvText = Text(w, "lvText", "", -168, row2, 60, 30, 26, TextAlign.Left);
        Text(w, "expCaption", "EXP", -108, row2, 60, 30, 20, TextAlign.Left, Gold);
        gc.expText = Text(w, "expText", "", 0, row2, 160, 30, 24, TextAlign.Left);
        gc.goldText = Text(w, "goldText", "", 170, row2, 170, 30, 26, TextAlign.Right);

        Text(w, "weaponCaption", "武器", -218, row3, 50, 30, 20, TextAlign.Left, Gold);
        gc.weaponText = Text(w, "weaponText", "", -80, row3, 230, 30, 22, TextAlign.Left);
        Text(w, "keyCaption", "鍵", 130, row3, 40, 30, 20, TextAlign.Left, Gold);
        gc.keyText = Text(w, "keyText", "", 205, row3, 90, 30, 24, TextAlign.Right);
        Text(w, "armorCaption", "防具", -218, row4, 50, 30, 20, TextAlign.Left, Gold);
        gc.armorText = Text(w, "armorText", "", -80, row4, 230, 30, 22, TextAlign.Left);
        Text(w, "ringCaption", "指輪", 60, row4, 50, 30, 20, TextAlign.Left, Gold);
        gc.ringText = Text(w, "ringText", "", 170, row4, 170, 30, 22, TextAlign.Left);
        Text(w, "consumCaption", "道具", -218, row5, 50, 30, 20, TextAlign.Left, Gold);
        gc.consumItemText = Text(w, "consumItemText", "", -10, row5, 370, 30, 22, TextAlign.Left);
        // The run's difficulty in a small word at the panel's corner; empty on ふつう.
        gc.difficultyText = Text(w, "difficultyText", "", 212, row5, 88, 30, 16, TextAlign.Right, Dim);
        gc.choices = options.Choices;
        gc.daySlot = options.DaySlot;
        gc.launchSeed = options.LaunchSeed;

        // The event picture.
        Obj(w, "pictureFrame", 0, 170, 300, 250).Add(new Picture { Fill = true, Color = Rgba.FromHex(0x12131d), Border = Rgba.FromHex(0x3a3550) });
        gc.enemySprite = Obj(w, "enemySprite", 0, 170, 240, 240, 1);
        gc.enemyPicture = gc.enemySprite.Add(new Picture());
        gc.enemySprite.Scale = new Vector3(1, 1, 0);

        // Beside the rules, over the picture: the summary when a run ends and the gauge's notice;
        // the next Go hides both. The summary's one button copies its result and plays no part in the run.
        gc.runBook = options.RunBook;
        gc.runSummaryPanel = Obj(w, "runSummaryPanel", 0, 172, 516, 262, 20);
        gc.runSummaryPanel.Add(new Picture { Fill = true, Color = Panel, Border = Gold });
        var summary = Obj(w, "runSummaryText", -42, 172, 408, 246, 21);
        gc.runSummaryText = summary.Add(new Label { FontSize = 23, Align = TextAlign.Left, LineSpacing = 0.3f });
        gc.runSummaryPanel.SetActive(false);
        summary.SetActive(false);
        gc.runSummaryLabelObject = summary;
        var copy = ButtonObj(w, RunSummaryCopy.ButtonName, RunSummaryCopy.Caption, 210, 70, 80, 44, () => { }, size: 20);
        copy.Layer = 22;
        var copier = new RunSummaryCopy { game = gc, panel = gc.runSummaryPanel, button = copy };
        copy.Get<Button>()!.OnTap = copier.TapCopyButton;
        copy.SetActive(false);
        Obj(w, "runSummaryCopy", 0, 0, 0, 0).Add(copier);
        gc.autoChoiceNotice = Obj(w, "autoChoiceNotice", 0, 66, 340, 34, 20);
        gc.autoChoiceNotice.Add(new Picture { Fill = true, Color = Rgba.FromHex(0x2a1a10, 0.92f), Border = Rgba.FromHex(0xffb060) });
        gc.autoChoiceText = gc.autoChoiceNotice.Add(new Label { FontSize = 20, Color = Rgba.FromHex(0xffb060) });
        gc.autoChoiceNotice.SetActive(false);

        // The time gauge.
        var gauge = Obj(w, "timeSlider", 0, 33, 500, 18);
        gc.timeSlider = gauge.Add(new Bar { MaxValue = GameControl.DEFAULT_TIME, Value = GameControl.DEFAULT_TIME, FillColor = Rgba.FromHex(0x4aa3df), LowColor = Rgba.FromHex(0xe0503a), LowFraction = 0.35f });

        // Go and the two choice buttons, on the same row.
        gc.goButton = ButtonObj(w, "goButton", "進む", 0, -19, 352, 76, gc.TapGoButton, KeyRole.Confirm, 34, GoColour);
        gc.leftButton = ButtonObj(w, "leftButton", "", -90, -19, 172, 76, gc.TapLeftButton, KeyRole.SideChoice, 23);
        gc.rightButton = ButtonObj(w, "rightButton", "", 90, -19, 172, 76, gc.TapRightButton, KeyRole.SideChoice, 23);
        gc.leftButtonText = gc.leftButton.Get<Label>()!;
        gc.rightButtonText = gc.rightButton.Get<Label>()!;

        // The message panel.
        Obj(w, "dialogPanel", 0, -235, 524, 330).Add(new Picture { Fill = true, Color = Panel, Border = Gold });
        var dialog = Obj(w, "dialogText", 0, -235, 492, 306);
        gc.dialogText = dialog.Add(new Label { FontSize = 28, Align = TextAlign.Left, VAlign = VerticalAlign.Top, Wrap = true, LineSpacing = 0.3f });

        // Sounds.
        var sounds = Obj(w, "sounds", 0, 0, 0, 0);
        gc.seHit01 = sounds.Add(new SoundSource("seHit01"));
        gc.seHit02 = sounds.Add(new SoundSource("seHit02"));
        gc.seHit03 = sounds.Add(new SoundSource("seHit03"));
        gc.seEquip = sounds.Add(new SoundSource("seEquip"));
        gc.seSpring = sounds.Add(new SoundSource("seSpring"));
        gc.seOpen = sounds.Add(new SoundSource("seOpen"));
        gc.seHeal = sounds.Add(new SoundSource("seHeal"));
        gc.seDeath = sounds.Add(new SoundSource("seDeath"));
        gc.seFire = sounds.Add(new SoundSource("seFire"));
        gc.seIce = sounds.Add(new SoundSource("seIce"));
        gc.seAccel = sounds.Add(new SoundSource("seAccel"));
        gc.seEncount = sounds.Add(new SoundSource("seEncount"));
        gc.seFlash = sounds.Add(new SoundSource("seFlash"));

        if (options.Debug)
        {
            string[] captions = ["+1", "-1", "回復", "混乱"];
            Action[] actions = [gc.TapGoButtonDebug, gc.TapBackButtonDebug, gc.TapHealButtonDebug, gc.TapShuffleButtonDebug];
            string[] names = ["debugGoButton", "debugBackButton", "debugHealButton", "debugShuffleButton"];
            for (int i = 0; i < 4; i++)
            {
                ButtonObj(w, names[i], captions[i], 222, 275 - (i * 52), 84, 44, actions[i], size: 22, colour: Rgba.FromHex(0x4a2040));
            }
        }

        // The flash covers the whole screen, above everything but dialogs and ads.
        var flash = Obj(w, KnownObjects.FlashName, 0, 0, 540, 960, FlashLayer);
        flash.Add(new Picture { Fill = true, Color = Rgba.White });
        flash.Add(new FlashController { choices = options.Choices });

        Obj(w, "music", 0, 0, 0, 0).Add(new DungeonMusic());
    }
}
