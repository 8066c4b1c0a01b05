/*
 * Drives the consent popup through a headless game, from the native request to the stored
 * acceptance. Most tests start with Ask, which sets the device language, sends the native message
 * and lets the entrance run; they then read the popup's labels or tap at world positions. One
 * preference store is shared by the launches a test makes through Launch, which is how acceptance
 * carries over to a later launch. Tests that need the language or the texts' folder in place
 * before the services start use LaunchIn, which has a store of its own.
 */
using Gemfall.Board;
using System.Numerics;
using Gemfall.Data;
using Gemfall.Headless;
using Gemfall.Meta;
using Gemfall.Runtime;
using Gemfall.Services;
using Xunit;

namespace Gemfall.Tests.Services;

/// <summary>The consent popup: asked for by the native side, in the system language, closed only by accepting.</summary>
public class ConsentTests
{
    private const string Terms = "https://www.norvenda.example/eula.php";
    private const string Privacy = "https://www.norvenda.example/privacy.php";

    /// <summary>
    /// Outlives a single host: a second Launch in the same test sees what the first one stored.
    /// xUnit builds a new test object per case, so each case starts with an empty store.
    /// </summary>
    private readonly MemoryPreferenceStore store = new();
    private HeadlessHost host;

    public ConsentTests() => host = Launch();

    private HeadlessHost Launch()
    {
        // The services are initialised on the new host and one frame runs before any test sends a
        // native message.
        var h = new HeadlessHost(store: store);
        QuillmarManager.Initialize();
        h.Step();
        return h;
    }

    /// <summary>The native side asks for consent; the popup is in once its entrance has run.</summary>
    private GDPRPopup? Ask(string language = "en")
    {
        // Set after the services have started, so the popup has to follow the language in force
        // when consent is asked for, not the one at launch.
        Platform.systemLanguage = language;
        host.native.SendGDPRConsent();
        // One second covers the entrance, so taps land on a popup at rest. The result is null when
        // no popup opened, which the tests of earlier consent rely on.
        host.RunSeconds(1);
        return Engine.Find<GDPRPopup>();
    }

    private void TapLink(LabelNode label, string link)
    {
        // LinkRect answers in the label's own coordinates, so the midpoint of its corners is
        // converted to world space before the press. A link missing from the text throws here
        // rather than passing as a tap that did nothing.
        var (min, max) = label.LinkRect(link) ?? throw new InvalidOperationException($"no link {link}");
        host.PressAt(label.LocalToWorld((min + max) / 2));
        host.Release();
    }

    // language, welcome line, button label, the consent sentence up to its first link
    public static TheoryData<string, string, string, string> Languages => new()
    {
        { "en", "Welcome!", "Accept", "To continue playing, you need to confirm that you agree to our " },
        { "fr", "Bienvenue!", "Accepter", "Pour continuer à jouer, vous devez confirmer que vous acceptez nos " },
        { "de", "Herzlich willkommen!", "Akzeptieren", "Um weiter spielen zu können, müssen Sie bestätigen, dass Sie unseren " },
        { "es", "¡Bienvenido!", "Aceptar", "Para continuar jugando, debe confirmar que acepta nuestros " },
        { "it", "Benvenuto!", "Accetta", "Per continuare a giocare, è necessario confermare l'accettazione dei nostri " },
        { "nl", "Welkom!", "Accepteren", "Om door te spelen, moet je bevestigen dat je akkoord gaat met onze " },
        { "pt", "Bem vinda!", "Aceitar", "Para continuar jogando, você precisa confirmar que concorda com nossos " },
        { "pl", "Witamy!", "Akceptuj", "Aby kontynuować grę, musisz potwierdzić, że akceptujesz nasze " },
        { "el", "Καλώς ορίσατε!", "Αποδοχή", "Για να συνεχίσετε να παίζετε, πρέπει να επιβεβαιώσετε ότι συμφωνείτε με τους " },
        { "hu", "Üdvözöljük!", "Elfogadás", "A játék folytatásához meg kell erősítenie, hogy elfogadja az " },
        { "bg", "Добре дошли!", "Приемане", "За да продължите да играете, трябва да потвърдите, че сте съгласни с " },
        { "ro", "Bine ati venit!", "Acceptați", "Pentru a continua să jucați, trebuie să confirmați că sunteți de acord cu " },
        { "cs", "Vítejte!", "Přijmout", "Chcete-li pokračovat v přehrávání, musíte potvrdit souhlas s našimi " },
        { "sh", "Dobrodošli!", "Prihvati", "Da biste nastavili reprodukciju, morate potvrditi prihvaćanje naših " },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Each_language_shows_its_own_texts_with_both_links_to_the_studio_s_pages(string language, string welcome, string accept, string start)
    {
        // A null popup fails at the first member read below, so every row also proves that the
        // request opened one.
        var popup = Ask(language)!;
        Assert.Equal(language, Engine.Find<GDPRManager>()!.GDPR_language);
        Assert.Equal(welcome, popup.welcomeText.text);
        Assert.StartsWith(start, popup.descriptionText.text);
        Assert.Equal((accept, accept), (popup.acceptShadow.text, popup.acceptText.text));
        // One link may be split over several runs, so the addresses are reduced to distinct ones
        // before comparing. The comparison is ordered: terms first, then privacy.
        var linked = popup.descriptionText.richText!.runs.Where(r => r.link != null).ToList();
        Assert.Equal([Terms, Privacy], linked.Select(r => r.link).Distinct());
        Assert.All(linked, r => Assert.Equal(Rgba.FromBytes(0x1A, 0x88, 0xFF), r.color));
        // A remaining angle bracket would mean that markup reached the player as plain text.
        Assert.DoesNotContain("<", popup.descriptionText.text);
    }

    [Fact]
    public void German_greets_with_its_welcome_and_its_button_label_on_both_labels()
    {
        // A locale name in the POSIX form: the region and the encoding after "de" must not keep
        // German from being found.
        var popup = Ask("de_DE.UTF-8")!;
        Assert.Equal("Herzlich willkommen!", popup.welcomeText.text);
        Assert.Equal("Akzeptieren", popup.acceptText.text);
        Assert.Equal("Akzeptieren", popup.acceptShadow.text);
    }

    /// <summary>
    /// The rows cover unsupported languages, empty or malformed codes, region suffixes with "-" or
    /// "_", and upper case. "hr" and "sr_RS" both lead to the shared "sh" texts, so a lookup by the
    /// first two letters alone would not be enough.
    /// </summary>
    [Theory]
    [InlineData("ja", "en")]
    [InlineData("zh-Hans", "en")]
    [InlineData("", "en")]
    [InlineData("C", "en")]
    [InlineData("not a language!", "en")]
    [InlineData("pt-BR", "pt")]
    [InlineData("hr", "sh")]
    [InlineData("sr_RS", "sh")]
    [InlineData("EL", "el")]
    public void A_language_without_texts_falls_back_to_english_and_regional_codes_find_their_language(string system, string shown)
    {
        var popup = Ask(system)!;
        Assert.Equal(shown, Engine.Find<GDPRManager>()!.GDPR_language);
        // Only the fallback rows check the texts as well; for the others the chosen code is
        // enough, since the per-language test covers what each code shows.
        if (shown == "en") Assert.Equal(("Welcome!", "Accept"), (popup.welcomeText.text, popup.acceptText.text));
    }

    [Fact]
    public void After_accepting_the_popup_is_gone_for_good_also_on_later_launches()
    {
        var popup = Ask()!;
        Assert.True(GDPRManager.showingGDPR);
        host.TapNode(GDPRPopup.AcceptName);
        // Everything from here to the canvas check is read straight after the tap, without a
        // further step by the test: the consent is stored and the popup, its manager and its
        // canvas are gone.
        Assert.Equal(1, store.GetInt(GDPRManager.ConsentKey));
        Assert.False(GDPRManager.showingGDPR);
        Assert.True(popup.node.destroyed);
        Assert.Null(host.FindNode(GDPRManager.ObjectName));
        Assert.Null(host.FindNode(GDPRManager.CanvasName));

        // Asked first in the same game and then after a relaunch on the same store, so both the
        // running state and the saved key must suppress the popup.
        Assert.Null(Ask());
        host = Launch();
        Assert.Null(Ask());
    }

    [Fact]
    public void A_second_request_while_the_popup_shows_opens_no_second_one()
    {
        Ask();
        Ask();
        // Counting the popups catches a duplicate hidden behind the first. The single tap below
        // must then leave none.
        Assert.Single(Engine.FindAll<GDPRPopup>());
        host.TapNode(GDPRPopup.AcceptName);
        Assert.Empty(Engine.FindAll<GDPRPopup>());
        Assert.Equal(1, store.GetInt(GDPRManager.ConsentKey));
    }

    [Fact]
    public void The_popup_stays_over_scene_loads_and_escape_does_not_close_it()
    {
        Ask();
        // The loaded scene brings a canvas of its own, so finding the consent canvas as the root's
        // last child proves that it survived the load and still comes after the new one.
        SceneManager.Register("Empty", r => new CanvasNode("Other", CanvasMatch.Height, 1100).SetParent(r));
        SceneManager.LoadNow("Empty");
        host.Step();
        Assert.Equal(GDPRManager.CanvasName, Engine.root.Children[^1].name);
        // Escape answers true although the popup stays: a frame later it is still there and no
        // consent has been stored.
        Assert.True(Popup.EscapeTopmost());
        host.Step();
        Assert.NotNull(Engine.Find<GDPRPopup>());
        Assert.False(store.HasKey(GDPRManager.ConsentKey));
    }

    /// <summary>Level 9 waiting for a move, without tutorials, with the popup asked for over it.</summary>
    private GameManager Level9UnderThePopup()
    {
        // Tutorials and the pre-level popup would hold the level back or restrict the move, so
        // they are switched off before loading.
        StaticData.firstMatchTutorial = StaticData.rocketTutorial = StaticData.bombTutorial = StaticData.megaTutorial = StaticData.rocketBombTutorial = false;
        StaticData.showPreLevelPopup = false;
        var gm = host.LoadLevelNumber(9);
        // The popup is asked for only once the board accepts moves, so a swipe that fails later
        // can be put down to the popup and not to a level still starting.
        Assert.True(host.RunUntil(() => gm._State == GameManager.GameState.Play));
        Ask();
        return gm;
    }

    [Fact]
    public void The_board_under_the_popup_takes_no_swipe_until_the_player_accepts()
    {
        var gm = Level9UnderThePopup();
        var moves = gm._Moves;
        void SwipeTheHint()
        {
            // FindPossibleMoves fills hintCells and hintDirections; the first pair is a legal
            // move, so a swipe without effect was blocked, not invalid.
            Assert.True(gm.FindPossibleMoves(false));
            host.DragCell(gm.hintCells[0].x, gm.hintCells[0].y, gm.hintDirections[0]);
            host.RunUntil(() => gm._State == GameManager.GameState.Play, 30 * 10);
        }

        // The same helper runs before and after accepting. The first swipe must leave the count
        // unchanged and the second must take exactly one move, which also shows that the blocked
        // swipe was not kept and played later.
        SwipeTheHint();
        Assert.Equal(moves, gm._Moves);
        host.TapNode(GDPRPopup.AcceptName);
        SwipeTheHint();
        Assert.Equal(moves - 1, gm._Moves);
    }

    [Fact]
    public void The_autoplay_bot_accepts_the_popup_then_plays_without_opening_a_link()
    {
        var gm = Level9UnderThePopup();
        var moves = gm._Moves;
        var bot = new AutoPlayer();
        // At most 300 rounds, ending early at the first spent move. In each round the bot decides
        // first, and its pointer state is then passed on as a press or a release.
        for (var f = 0; f < 30 * 10 && gm._Moves == moves; f++)
        {
            bot.Frame();
            if (bot.down) host.PressAt(bot.position); else host.Release();
        }
        Assert.True(store.HasKey(GDPRManager.ConsentKey));
        Assert.False(GDPRManager.showingGDPR);
        // The bot had to hit the button itself: a tap on either link on the way would have left an
        // address here.
        Assert.Empty(Platform.openedUrls);
        Assert.Equal(moves - 1, gm._Moves);
    }

    [Theory]
    [InlineData(Terms)]
    [InlineData(Privacy)]
    public void A_tap_on_a_link_opens_its_address_in_the_browser(string link)
    {
        var popup = Ask()!;
        // Following a link is not acceptance, so the address is opened while the consent key stays
        // absent.
        TapLink(popup.descriptionText, link);
        Assert.Equal([link], Platform.openedUrls);
        Assert.False(store.HasKey(GDPRManager.ConsentKey));
    }

    [Fact]
    public void A_tap_on_the_text_outside_a_link_opens_nothing()
    {
        var popup = Ask()!;
        var label = popup.descriptionText;
        // The link's rectangle supplies the height of its line. The first press uses that height
        // but lies 5 units in from the label's left edge; the second lies 4 units above its bottom
        // edge.
        var (min, max) = label.LinkRect(Terms)!.Value;
        // Left of the first link on its line, and below the last line.
        host.PressAt(label.LocalToWorld(new Vector2(label.LocalRect.min.X + 5, (min.Y + max.Y) / 2)));
        host.Release();
        host.PressAt(label.LocalToWorld(new Vector2(0, label.LocalRect.min.Y + 4)));
        host.Release();
        Assert.Empty(Platform.openedUrls);
    }

    [Fact]
    public void A_link_that_is_not_one_of_the_two_addresses_is_logged_and_not_opened()
    {
        var popup = Ask()!;
        // The second address is the terms address with one letter added, so a check by prefix
        // would let it through; only a match of the whole address may open.
        popup.descriptionText.SetRichText("Read <link=\"file:///etc/passwd\">this</link> or <link=\"" + Terms + "x\">that</link>.");
        TapLink(popup.descriptionText, "file:///etc/passwd");
        TapLink(popup.descriptionText, Terms + "x");
        Assert.Empty(Platform.openedUrls);
        // One warning for each of the two taps.
        Assert.Equal(2, GameLog.Recent.Count(m => GameLog.IsWarning(m) && m.Contains("not opened")));
    }

    [Fact]
    public void The_studio_s_web_address_setting_gives_both_links()
    {
        // The setting has no trailing slash, and the expected links show one being added before
        // the page name. It is changed after launch, so the addresses must be put together after
        // the services have started.
        StaticData.gameSettings!.studioWebAddress = "https://studio.example/games";
        var popup = Ask()!;
        Assert.Equal(["https://studio.example/games/eula.php", "https://studio.example/games/privacy.php"],
            popup.descriptionText.richText!.runs.Select(r => r.link).OfType<string>().Distinct());
    }

    /// <summary>A first launch whose services start with the device in <paramref name="language"/> and the consent texts at <paramref name="contentRoot"/>.</summary>
    private static HeadlessHost LaunchIn(string language, string? contentRoot = null)
    {
        // A new store for each call, so no earlier acceptance can suppress the popup. The folder
        // and language are set before Initialize because reading the texts starts with the
        // services.
        var h = new HeadlessHost(store: new MemoryPreferenceStore());
        if (contentRoot != null) Content.Root = contentRoot;
        Platform.systemLanguage = language;
        QuillmarManager.Initialize();
        h.Step();
        return h;
    }

    [Fact]
    public void The_texts_are_read_off_the_frame_when_the_services_start_and_the_popup_s_frame_only_builds_it()
    {
        // Measures a complete read on this thread as the yardstick for the popup's frame. If
        // reading took 400,000 bytes, the frame would have to stay below 100,000.
        var before = GC.GetAllocatedBytesForCurrentThread();
        ConsentTexts.Read(Content.PathOf(ConsentTexts.FileName));
        var reading = GC.GetAllocatedBytesForCurrentThread() - before;

        HeadlessHost h = null!;
        var opening = Allocations.Frames(() =>
        {
            h = LaunchIn("de");
            // Waiting here keeps the read out of the frame under test. The request is sent but not
            // stepped, so the popup is built in the second delegate's Step.
            h.context.consentTexts!.Wait();
            h.native.SendGDPRConsent();
        }, () =>
        {
            h.Step();
            return false;
        });

        var popup = Engine.Find<GDPRPopup>()!;
        Assert.Equal("Herzlich willkommen!", popup.welcomeText.text);
        Assert.Equal([Terms, Privacy], popup.descriptionText.richText!.runs.Select(r => r.link).OfType<string>().Distinct());
        // What is left is the popup's nodes, a small part of what reading fourteen languages takes.
        Assert.True(opening < reading / 4, $"the popup's frame allocated {opening} bytes, reading the texts {reading}");
    }

    // consent.json's content (null: no file), the device's language, the language shown, what the warning names
    public static TheoryData<string?, string, string, string> BadTexts => new()
    {
        { null, "de", "en", "could not be read" },
        { "{ \"de\": ", "de", "en", "could not be read" },
        { "[1, 2]", "fr", "en", "could not be read" },
        { "{ \"de\": { \"welcome\": \"Hallo\", \"description\": \"<link=\\\"{1}\\\">AGB</link>\", \"accept\": \"OK\" }, \"fr\": { \"welcome\": \"Salut\", \"description\": \"<link=\\\"{1}\\\">a</link> <link=\\\"{2}\\\">b</link>\", \"accept\": \"OK\" } }", "de", "en", "\"de\"" },
    };

    /// <summary>
    /// The rows are a missing file, JSON that breaks off, an array in place of an object, and a
    /// German text that has the first link but lacks the second. None of them supplies English
    /// texts, so the English popup must come from somewhere other than the file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Texts_that_cannot_be_used_give_one_warning_when_the_popup_opens_and_an_english_popup_that_accepts(string? file, string language, string shown, string named)
    {
        // Each case has its own folder, whose path the warning must contain; it is deleted even
        // when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("gemfall-consent-").FullName;
        try
        {
            if (file != null) File.WriteAllText(System.IO.Path.Combine(dir, ConsentTexts.FileName), file);
            var h = LaunchIn(language, dir);
            h.context.consentTexts!.Wait();
            // The read has finished by now, so a bad file must stay silent until the popup opens.
            // Checking before the Wait could pass merely because reading was still under way.
            Assert.DoesNotContain(GameLog.Recent, GameLog.IsWarning);

            h.native.SendGDPRConsent();
            h.RunSeconds(1);
            var popup = Engine.Find<GDPRPopup>()!;
            Assert.Equal(shown, Engine.Find<GDPRManager>()!.GDPR_language);
            Assert.Equal(("Welcome!", "Accept"), (popup.welcomeText.text, popup.acceptText.text));
            Assert.Equal([Terms, Privacy], popup.descriptionText.richText!.runs.Select(r => r.link).OfType<string>().Distinct());
            // Single covers the whole recent log, so a repeated warning fails as well as a missing
            // one.
            var warning = Assert.Single(GameLog.Recent, GameLog.IsWarning);
            Assert.Contains(named, warning);
            Assert.Contains(dir, warning);

            h.TapNode(GDPRPopup.AcceptName);
            // Read through Prefs because the store made in LaunchIn is not kept by the test.
            Assert.Equal(1, Prefs.GetInt(GDPRManager.ConsentKey));
            Assert.Null(h.FindNode(GDPRManager.CanvasName));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Every_shipped_language_is_complete()
    {
        var welcome = new Dictionary<string, string>();
        var description = new Dictionary<string, string>();
        var accept = new Dictionary<string, string>();
        // Fills three dictionaries keyed by language code. The codes are sorted before comparing,
        // since dictionary order carries no meaning, and a language added to the texts must also
        // get a row in Languages.
        ConsentTexts.Fill(welcome, description, accept);
        Assert.DoesNotContain(GameLog.Recent, GameLog.IsWarning);
        Assert.Equal(Languages.Select(r => (string)r[0]).Order(), welcome.Keys.Order());
        // The English description exists both in the shipped texts and as a constant; this keeps
        // the two identical.
        Assert.Equal(ConsentTexts.EnglishDescription, description["en"]);
    }
}
