/*
 * Builds the caption table once, when the class is first used; each Caption isolates the
 * left-to-right runs of its Arabic text as it is made. Entries are shared and do not change: With
 * returns a new Caption and leaves the one here as it was. No entry refers to another, so single
 * captions can be moved freely, but the arrays are read by position and their order must stay in
 * step with the numbers that index them. A blank must carry the same number in both languages,
 * because one list of values fills both.
 */
namespace TableFootball.Ui;

/// <summary>
/// Every caption of the interface, each in English and in Arabic. Screens take their text from
/// here; a {0} in a caption is filled in with <see cref="Caption.With"/>.
/// </summary>
public static class Captions
{
    // ---- shared ----
    public static readonly Caption Back = new("Back", "رجوع");
    public static readonly Caption Continue = new("Continue", "متابعة");
    public static readonly Caption Menu = new("Menu", "القائمة");
    public static readonly Caption Coins = new("coins", "عملة");
    /// <summary>
    /// In Arabic only the digit is isolated. The space before it stays outside, since a run starts
    /// on a Latin letter, a digit or a sign before a digit.
    /// </summary>
    public static readonly Caption Player1 = new("Player 1", "اللاعب 1");
    public static readonly Caption Player2 = new("Player 2", "اللاعب 2");
    public static readonly Caption Formations = new("Formations", "الخطط");
    public static readonly Caption Teams = new("Teams", "الفرق");
    public static readonly Caption Shop = new("Shop", "المتجر");
    public static readonly Caption Tournament = new("Tournament", "البطولة");

    // ---- main menu ----
    public static readonly Caption GameTitle = new("Table Football", "كرة الطاولة");
    public static readonly Caption Wins = new("wins", "فوز");
    /// <summary>
    /// The Arabic gives the number as a word, as TwoPlayers does with its dual noun, so no run is
    /// found and the text is kept unchanged.
    /// </summary>
    public static readonly Caption OnePlayer = new("1 Player", "لاعب واحد");
    public static readonly Caption OnePlayerNote = new("against the computer", "ضد الكمبيوتر");
    public static readonly Caption TwoPlayers = new("2 Players", "لاعبان");
    public static readonly Caption TwoPlayersNote = new("on one computer", "على جهاز واحد");
    public static readonly Caption TournamentNote = new("eight teams, one cup", "ثمانية فرق وكأس واحدة");
    /// <summary>
    /// Its Arabic is the same word as that of Exit in the tournament section. They are separate
    /// entries because the English differs, so a change to one does not reach the other.
    /// </summary>
    public static readonly Caption Quit = new("Quit", "خروج");
    public static readonly Caption OnlineEntry = new("Online", "عبر الشبكة");
    /// <summary>Each language's own name, for the language button's two faces.</summary>
    public static readonly Caption LanguageName = new("English", "العربية");

    // ---- settings ----
    public static readonly Caption Settings = new("Settings", "الإعدادات");
    public static readonly Caption Volume = new("Volume", "مستوى الصوت");
    public static readonly Caption FullScreen = new("Full screen", "ملء الشاشة");
    public static readonly Caption On = new("On", "تشغيل");
    public static readonly Caption Off = new("Off", "إيقاف");

    // ---- match set-up ----
    public static readonly Caption SetUpTitle = new("Match set-up", "إعداد المباراة");
    /// <summary>
    /// The colon stands between Arabic words. It can continue a run but cannot start one, so
    /// nothing is isolated here.
    /// </summary>
    public static readonly Caption TournamentSetUpTitle = new("Tournament: choose your team", "البطولة: اختر فريقك");
    public static readonly Caption YourTeam = new("Your team", "فريقك");
    public static readonly Caption You = new("You", "أنت");
    /// <summary>
    /// Cpu, in the match section, is the short English form; in Arabic the two read the same.
    /// </summary>
    public static readonly Caption Computer = new("Computer", "الكمبيوتر");
    public static readonly Caption KickOff = new("Kick off!", "ابدأ المباراة");
    public static readonly Caption Power = new("Power", "القوة");
    public static readonly Caption ShotTime = new("Shot time", "وقت التسديد");
    public static readonly Caption MoreInTheShop = new("More teams and formations in the shop", "المزيد من الفرق والخطط في المتجر");

    /// <summary>The shown names of formations 0 to 4.</summary>
    public static readonly ImmutableArray<Caption> FormationNames =
    [
        new("Classic 2-2", "كلاسيكية 2-2"),
        new("Diamond 1-2-1", "الماسة 1-2-1"),
        new("Spear 2-1-1", "الرمح 2-1-1"),
        new("Wall 4-0", "الجدار 4-0"),
        new("Diagonal", "القُطرية"),
    ];

    /// <summary>The shown names of match lengths 0 to 2.</summary>
    public static readonly ImmutableArray<Caption> MatchLengths =
    [
        new("3 minutes", "3 دقائق"),
        new("5 minutes", "5 دقائق"),
        new("8 minutes", "8 دقائق"),
    ];

    /// <summary>The set-up's line for the computer's levels 0 to 2 (Normal, Hard, Expert).</summary>
    public static readonly ImmutableArray<Caption> ComputerLevels =
    [
        new("Computer: Normal", "الكمبيوتر: عادي"),
        new("Computer: Hard", "الكمبيوتر: صعب"),
        new("Computer: Expert", "الكمبيوتر: خبير"),
    ];

    /// <summary>The computer's levels 0 to 2 by themselves, as the match display shows them.</summary>
    public static readonly ImmutableArray<Caption> LevelNames =
    [
        new("Normal", "عادي"),
        new("Hard", "صعب"),
        new("Expert", "خبير"),
    ];

    // ---- match ----
    public static readonly Caption Cpu = new("CPU", "الكمبيوتر");
    /// <summary>
    /// With puts the same value into both languages. A name such as "Player 1" becomes a single
    /// isolated run in the Arabic, because the space counts as a joiner. A name that differs by
    /// language needs two calls, keeping the English of one and the Arabic of the other, as the
    /// bracket does for NextMatch.
    /// </summary>
    public static readonly Caption Turn = new("{0}'s turn", "دور {0}");
    public static readonly Caption Goal = new("GOAL!", "هدف!");
    public static readonly Caption Formation = new("Formation", "الخطة");
    /// <summary>
    /// Has no blank, so With cannot add a name to it: string.Format ignores surplus values.
    /// </summary>
    public static readonly Caption FormationFor = new("Formation for", "خطة");
    public static readonly Caption Done = new("Done", "تم");
    public static readonly Caption PlayAgain = new("Play again", "العب مجددًا");
    public static readonly Caption Paused = new("Paused", "إيقاف مؤقت");
    public static readonly Caption Resume = new("Resume", "استئناف");
    public static readonly Caption Restart = new("Restart", "إعادة المباراة");
    /// <summary>
    /// The Arabic puts each action before its keys. "P / Esc" is one run, because the spaces and
    /// the slash are joiners, and it ends at the "c", leaving the wide gap outside. The Arabic word
    /// before "R" makes that key a run of its own; without it all the keys would merge into one.
    /// </summary>
    public static readonly Caption PauseKeys = new("P / Esc: resume    R: restart", "استئناف: P / Esc    إعادة: R");
    public static readonly Caption PenaltyTitle = new("Penalty shoot-out", "ركلات الترجيح");
    /// <summary>
    /// In the template the plus sign stands before a brace, so it starts no run. Filled with 30,
    /// the text is scanned again and "+30" is isolated as a whole, which keeps the sign on the left
    /// of the number. This works because With fills the raw template and not the isolated text.
    /// </summary>
    public static readonly Caption Reward = new("+{0} coins", "+{0} عملة");

    /// <summary>The end panel's result, by result picture: win, computer wins, side 1 wins, side 2 wins, draw.</summary>
    public static readonly ImmutableArray<Caption> Results =
    [
        new("You win!", "لقد فزت!"),
        new("The computer wins", "فاز الكمبيوتر"),
        new("Player 1 wins!", "فاز اللاعب 1!"),
        new("Player 2 wins!", "فاز اللاعب 2!"),
        new("It's a draw", "تعادل"),
    ];

    // ---- online: the lobby ----
    public static readonly Caption OnlineTitle = new("Online match", "مباراة عبر الشبكة");
    public static readonly Caption MatchLength = new("Match length", "مدة المباراة");
    public static readonly Caption Host = new("Host", "استضافة");
    public static readonly Caption Join = new("Join", "انضمام");
    public static readonly Caption ThisComputer = new("This computer", "هذا الجهاز");
    public static readonly Caption AddressesAndPort = new("{0}   port {1}", "{0}   المنفذ {1}");
    /// <summary>
    /// Brackets are neither run characters nor joiners, so the isolate holds "UDP" alone and the
    /// brackets follow the Arabic line.
    /// </summary>
    public static readonly Caption PortUdp = new("Port (UDP)", "المنفذ (UDP)");
    /// <summary>
    /// The key name stays in Latin letters in the Arabic text and is isolated as a run of its own;
    /// the same goes for the other hints that name a key.
    /// </summary>
    public static readonly Caption PortHint = new("Tap to change, Enter to use", "انقر للتغيير ثم Enter");
    public static readonly Caption AddressAndPort = new("Address and port", "العنوان والمنفذ");
    public static readonly Caption WaitingForPlayer = new("Waiting for a player…", "بانتظار لاعب…");
    public static readonly Caption PlayerJoined = new("A player has joined", "انضم لاعب");
    public static readonly Caption PickAHost = new("Pick a host, or type its address and port", "اختر مضيفًا أو اكتب عنوانه والمنفذ");
    public static readonly Caption Connecting = new("Connecting…", "جارٍ الاتصال…");
    public static readonly Caption JoinedWaiting = new("Joined: waiting for the host to kick off", "تم الانضمام: بانتظار بدء المضيف");
    public static readonly Caption HostFull = new("(full)", "(ممتلئة)");
    public static readonly Caption HostOfOtherVersion = new("(other version)", "(إصدار آخر)");
    public static readonly Caption YourName = new("Your name", "اسمك");

    // ---- online: over the internet ----
    public static readonly Caption HostWithCode = new("Host with a code", "استضافة برمز");
    public static readonly Caption QuickMatch = new("Quick match", "مباراة سريعة");
    public static readonly Caption InviteCode = new("Invite code", "رمز الدعوة");
    public static readonly Caption Copy = new("Copy", "نسخ");
    public static readonly Caption Copied = new("Copied", "تم النسخ");
    public static readonly Caption GiveTheCode = new("Give this code to a friend: Join, then type it", "أعطِ هذا الرمز لصديق: انضمام ثم اكتبه");
    public static readonly Caption CodeOrAddress = new("Invite code, or address and port", "رمز الدعوة أو العنوان والمنفذ");
    /// <summary>
    /// A value with a colon, such as 0:42, stays one run in the Arabic, so its two halves are not
    /// swapped.
    /// </summary>
    public static readonly Caption LookingForOpponent = new("Looking for an opponent… {0}", "جارٍ البحث عن منافس… {0}");
    public static readonly Caption LeaveQueue = new("Leave the queue", "مغادرة الطابور");
    public static readonly Caption Connected = new("Connected", "تم الاتصال");
    /// <summary>
    /// The line breaks are part of the text and fall at the same places in both languages, so the
    /// label needs room for four lines. A line break also ends a run. "HOST:PORT" is held together
    /// by its colon.
    /// </summary>
    public static readonly Caption NoCoordinator = new(
        "No coordinator is set.\nType its HOST:PORT in the settings (the gear on the menu)\nor start the game with TABLE_FOOTBALL_COORDINATOR.\nThe README says how to run one.",
        "لم يُحدَّد منسِّق.\nاكتب HOST:PORT في الإعدادات (الترس في القائمة)\nأو شغّل اللعبة مع TABLE_FOOTBALL_COORDINATOR.\nيشرح ملف README كيفية تشغيل منسِّق.");
    public static readonly Caption CoordinatorUnreachable = new("The coordinator could not be reached.", "تعذّر الوصول إلى المنسِّق.");
    public static readonly Caption CoordinatorBusy = new("The coordinator cannot take this now: try again.", "لا يستطيع المنسِّق تلبية الطلب الآن: حاول مجددًا.");
    public static readonly Caption NotACodeOrAddress = new("That is neither an invite code nor an address.", "هذا ليس رمز دعوة ولا عنوانًا.");
    /// <summary>
    /// Asks the player to check the code, since typing it again can help. The next three captions
    /// are for a code that was recognised but no longer leads to a free seat, so they suggest no
    /// second try.
    /// </summary>
    public static readonly Caption WrongCode = new("No match has this code: check it.", "لا توجد مباراة بهذا الرمز: تحقّق منه.");
    public static readonly Caption CodeExpired = new("This code has expired.", "انتهت صلاحية هذا الرمز.");
    public static readonly Caption CodeClosed = new("The host of this code has left.", "غادر مضيف هذا الرمز.");
    public static readonly Caption CodeTaken = new("Another player has already joined with this code.", "انضم لاعب آخر بهذا الرمز بالفعل.");
    /// <summary>
    /// The wait is written out in words and not as a blank, so it does not follow the limit it
    /// describes; whoever changes that limit must change both texts here.
    /// </summary>
    public static readonly Caption TooManyAttempts = new("Too many tries: wait a minute.", "محاولات كثيرة جدًا: انتظر دقيقة.");
    public static readonly Caption TooManyRooms = new("Too many matches wait from this address.", "مباريات كثيرة تنتظر من هذا العنوان.");
    public static readonly Caption NoPath = new("No way to the other player was found.", "لم يُعثر على طريق إلى اللاعب الآخر.");
    public static readonly Caption RejoinMatch = new("Rejoin the match", "العودة إلى المباراة");
    public static readonly Caption CoordinatorSetting = new("Coordinator", "المنسِّق");
    /// <summary>
    /// The middle dot is not a joiner, so the Arabic has two separate runs, "HOST:PORT" and
    /// "Enter", with the Arabic words between them in their own order.
    /// </summary>
    public static readonly Caption CoordinatorHint = new("HOST:PORT · tap, type, Enter", "HOST:PORT · انقر واكتب ثم Enter");

    // ---- online: the connection ----
    public static readonly Caption PortInUse = new("Port {0} is in use by another program.", "المنفذ {0} يستخدمه برنامج آخر.");
    public static readonly Caption NetworkUnavailable = new("The network could not be opened.", "تعذّر فتح الشبكة.");
    public static readonly Caption JoinUnreadable = new("The join request could not be read.", "تعذّرت قراءة طلب الانضمام.");
    public static readonly Caption NotThisGame = new("That is not a Table Football game.", "هذه ليست لعبة كرة الطاولة.");
    /// <summary>
    /// {0} is the host's version and {1} this game's, in both languages; swapped values would name
    /// the wrong side as the older one. Both must be given, because string.Format throws when a
    /// blank has no value.
    /// </summary>
    public static readonly Caption VersionsDiffer = new("Versions differ: the host plays online version {0}, this game plays version {1}.",
        "الإصداران مختلفان: المضيف يلعب الإصدار {0} عبر الشبكة، وهذه اللعبة تلعب الإصدار {1}.");
    public static readonly Caption MatchFull = new("Match full: this host already has a player.", "المباراة ممتلئة: لدى هذا المضيف لاعب بالفعل.");
    public static readonly Caption HostRefused = new("The host refused the connection.", "رفض المضيف الاتصال.");
    /// <summary>
    /// A host and port joined by a colon form one run. The full stop after the blank is a joiner
    /// too, but a run ends on its last letter, digit or percent sign, so the stop stays outside the
    /// isolate and closes the Arabic sentence.
    /// </summary>
    public static readonly Caption NoHostAt = new("No host answered at {0}.", "لم يُجب أي مضيف على {0}.");
    /// <summary>
    /// Final, unlike ConnectionLost in the match section, which tells the player that a
    /// reconnection is under way.
    /// </summary>
    public static readonly Caption ConnectionWasLost = new("The connection was lost.", "انقطع الاتصال.");
    public static readonly Caption OtherPlayerLeft = new("The other player left the match.", "غادر اللاعب الآخر المباراة.");
    /// <summary>
    /// For the end that closed the connection; ClosedForFlooding is the same event told to the end
    /// that sent too much. Mixing them up would blame the wrong player.
    /// </summary>
    public static readonly Caption OtherEndFlooded = new("The connection was closed: the other end sent too many messages.",
        "أُغلق الاتصال: أرسل الطرف الآخر رسائل كثيرة جدًا.");
    public static readonly Caption ClosedForFlooding = new("The other end closed the connection: too many messages.",
        "أغلق الطرف الآخر الاتصال: رسائل كثيرة جدًا.");
    public static readonly Caption OtherSession = new("That host is playing another match: this one is over.",
        "ذلك المضيف يلعب مباراة أخرى: انتهت هذه المباراة.");
    public static readonly Caption KeyDiffers = new("The other computer's key is not the one expected: the connection was refused.",
        "مفتاح الحاسوب الآخر ليس المفتاح المتوقع: رُفض الاتصال.");
    public static readonly Caption RejoinUnproven = new("The host could not confirm this player's seat.", "تعذّر على المضيف تأكيد مقعد هذا اللاعب.");
    /// <summary>
    /// Gives the outcome and the reason in one sentence. MatchAbandoned and NotBackInTime say the
    /// same in two pieces, so a change of wording should reach all three.
    /// </summary>
    public static readonly Caption AbandonedNotBack = new("The match was abandoned: the connection did not come back in time.",
        "أُلغيت المباراة: لم يعد الاتصال في الوقت المحدد.");

    // ---- online: the match ----
    public static readonly Caption ConnectionLost = new("Connection lost, reconnecting…", "انقطع الاتصال، جارٍ إعادة الاتصال…");
    /// <summary>
    /// The unit is part of the text, so the value has to be a number of seconds, without a unit of
    /// its own.
    /// </summary>
    public static readonly Caption AbandonedIn = new("The match is abandoned in {0} s", "تُلغى المباراة بعد {0} ث");
    public static readonly Caption MatchAbandoned = new("Match abandoned", "أُلغيت المباراة");
    public static readonly Caption MatchOver = new("Match over", "انتهت المباراة");
    public static readonly Caption NotBackInTime = new("The connection did not come back in time.", "لم يعد الاتصال في الوقت المحدد.");
    public static readonly Caption YouPaused = new("You paused the match", "أوقفتَ المباراة مؤقتًا");
    /// <summary>
    /// A Latin name is isolated in the Arabic sentence; an Arabic one holds no run and simply joins
    /// the line.
    /// </summary>
    public static readonly Caption PausedBy = new("Paused by {0}", "أوقفها {0}");
    /// <summary>
    /// Names no restart key, unlike PauseKeys.
    /// </summary>
    public static readonly Caption OnlinePauseKeys = new("P / Esc: resume", "استئناف: P / Esc");
    /// <summary>The guest's line on the end panel: the guest plays the second side.</summary>
    public static readonly Caption YouArePlayer2 = new("You are Player 2", "أنت اللاعب 2");

    // ---- tournament ----
    public static readonly Caption Exit = new("Exit", "خروج");
    /// <summary>
    /// The bracket shows the three round names as the heading for the round ahead: this one at
    /// level 0, SemiFinals after a won quarter-final and Final after a won semi-final.
    /// </summary>
    public static readonly Caption QuarterFinals = new("Quarter-finals", "ربع النهائي");
    public static readonly Caption SemiFinals = new("Semi-finals", "نصف النهائي");
    public static readonly Caption Final = new("Final", "النهائي");
    public static readonly Caption OutInTheQuarterFinals = new("Out in the quarter-finals", "الخروج من ربع النهائي");
    public static readonly Caption OutInTheSemiFinals = new("Out in the semi-finals", "الخروج من نصف النهائي");
    /// <summary>
    /// The bracket puts this under both of the "Out in" captions; a lost final gets SoClose
    /// instead.
    /// </summary>
    public static readonly Caption BetterLuck = new("Better luck next time!", "حظًا أوفر في المرة القادمة!");
    public static readonly Caption Champions = new("Champions!", "الأبطال!");
    /// <summary>
    /// {0} is TournamentManager.Prize, so the text follows the amount paid: 100 gives "collect your
    /// 100 coins". "Finish" stays in Latin letters in the Arabic because the manager writes that
    /// very word on the start button; rename the two together.
    /// </summary>
    public static readonly Caption CollectPrize = new("Tap Finish to collect your {0} coins", "اضغط Finish لتحصل على {0} عملة");
    public static readonly Caption RunnersUp = new("Runners-up", "الوصيف");
    public static readonly Caption SoClose = new("So close! Better luck next time.", "كنت قريبًا! حظًا أوفر في المرة القادمة.");
    /// <summary>
    /// Shown when the stored level is outside 0 to 3. The start button leads nowhere then, while
    /// the exit button deletes the tournament keys, so the text has to send the player to Exit.
    /// </summary>
    public static readonly Caption CannotGoOn = new("This tournament cannot go on. Tap Exit to start a new one.",
        "لا يمكن متابعة هذه البطولة. اضغط خروج لبدء بطولة جديدة.");
    /// <summary>
    /// {0} is the player's team and {1} the opponent, in the order NextMatchKeys returns them.
    /// </summary>
    public static readonly Caption NextMatch = new("Next match: {0} v {1}", "المباراة القادمة: {0} ضد {1}");

    // ---- shop ----
    public static readonly Caption NewFormations = new("3 new ways to line up", "3 خطط جديدة للعب");
    /// <summary>
    /// The counts are literal text and must be changed by hand, in both languages, when teams or
    /// packs are added. "11" and "3" are two runs, since the Arabic words between them end the
    /// first.
    /// </summary>
    public static readonly Caption NewTeams = new("11 new teams in 3 packs", "11 فريقاً جديداً في 3 حزم");
    /// <summary>
    /// The 20 is fixed text here, unlike the blank in Reward, so it must be kept equal to the coins
    /// really paid for a video.
    /// </summary>
    public static readonly Caption WatchVideo = new("Watch a video for 20 coins", "شاهد فيديو واربح 20 قطعة نقدية");
    public static readonly Caption LoadingVideo = new("Loading a video…", "جارٍ تحميل الفيديو…");
    public static readonly Caption Owned = new("Owned", "مملوك");
    /// <summary>
    /// The name of a shop pack; the tournament winner's heading is Champions, which differs only by
    /// its exclamation mark.
    /// </summary>
    public static readonly Caption ChampionsPack = new("Champions", "الأبطال");
    public static readonly Caption EuropePack = new("Europe", "أوروبا");
    public static readonly Caption RisingStarsPack = new("Rising stars", "نجوم صاعدة");
    public static readonly Caption BoughtFormationsHint = new("Bought formations can be picked in the match set-up", "يمكنك اختيار الخطط المشتراة عند إعداد المباراة");
    public static readonly Caption NotEnoughCoins = new("Not enough coins yet", "لا تكفي عملاتك بعد");
    public static readonly Caption BoughtTeamsHint = new("Bought teams can be picked in the match set-up", "يمكنك اختيار الفرق المشتراة عند إعداد المباراة");

    // ---- adverts and sharing ----
    public static readonly Caption Advert = new("Advert", "إعلان");
    public static readonly Caption YourAdvertHere = new("Your advert here", "إعلانك هنا");
    public static readonly Caption Close = new("Close", "إغلاق");
    public static readonly Caption RewardedVideo = new("Rewarded video", "فيديو بمكافأة");
    public static readonly Caption InterstitialAdvert = new("Interstitial advert", "إعلان بيني");
    /// <summary>
    /// Two lines in one caption, broken at the same place in both languages, so the panel needs the
    /// same height for either.
    /// </summary>
    public static readonly Caption RewardedVideoBody = new("Watch to the end for your reward.\nDesktop stand-in: no advert network is used.",
        "شاهد حتى النهاية لتحصل على مكافأتك.\nبديل سطح المكتب: لا تُستخدم أي شبكة إعلانات.");
    public static readonly Caption InterstitialBody = new("A full-screen advert between screens.\nDesktop stand-in: no advert network is used.",
        "إعلان بملء الشاشة بين الشاشات.\nبديل سطح المكتب: لا تُستخدم أي شبكة إعلانات.");
    public static readonly Caption RewardIn = new("Reward in {0} s", "المكافأة بعد {0} ث");
    public static readonly Caption RewardEarned = new("Reward earned. You can close the video.", "حصلت على المكافأة. يمكنك إغلاق الفيديو.");
    public static readonly Caption CloseInAMoment = new("You can close it in a moment", "يمكنك إغلاقه بعد لحظة");
    /// <summary>
    /// Has no blank for the place; the screen has to show it next to this text.
    /// </summary>
    public static readonly Caption PictureSaved = new("Picture saved to", "حُفظت الصورة في");

    // ---- while progress cannot be saved ----
    public static readonly Caption UnsavedDiskFull = new("Progress cannot be saved: the disk is full", "لا يمكن حفظ التقدم: القرص ممتلئ");
    public static readonly Caption UnsavedReadOnly = new("Progress cannot be saved: the game's folder is read-only", "لا يمكن حفظ التقدم: مجلد اللعبة للقراءة فقط");
    public static readonly Caption UnsavedUnreadable = new("Progress cannot be saved: the settings file cannot be read", "لا يمكن حفظ التقدم: تعذّرت قراءة ملف الإعدادات");
    /// <summary>
    /// The general form, which names no cause. The three captions above open with the same words
    /// and add a reason, so they should be reworded together.
    /// </summary>
    public static readonly Caption UnsavedFailed = new("Progress cannot be saved", "لا يمكن حفظ التقدم");
}
