/*
 * Lists the hub's quest letters as a scrolling column of buttons and shows quest scripts page by
 * page in a dialog. The two Build methods create the views and return early when their parent is
 * missing, so later code null-checks what it touches. RefreshLetters rebuilds the rows from the
 * hub's LetterOrder and QuestInfo, and a click on a row asks the hub to open that letter. A script
 * arrives at OnQuestScriptReceived, which parses it with ReadQuestScript, sizes the dialog and
 * makes the answer buttons. CloseQuestDialog relies on the _currentQuest fields that the last
 * script set.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Client.Data;
using Velmora.Client.Frontend;
using Velmora.Client.Ui.Kit;
using Velmora.Client.World;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

// Quest letters and the NPC dialog. The hub has already taken the letter tags out of a script;
// what is left is read here: answers from the first question tag (else the first choice list),
// line breaks, the last-page mark, and every other tag dropped from the body.
public sealed partial class GameHUDController
{
    /// <summary>An answer of a page: the byte sent back and the text on its button.</summary>
    public readonly record struct QuestAnswer(byte Answer, string Text);

    /// <summary>One page of a quest script as the dialog shows it.</summary>
    public sealed record QuestPage(bool Done, string Body, IReadOnlyList<QuestAnswer> Answers, byte CancelAnswer);

    /// <summary>
    /// The key ties the letters group to its saved place: RefreshLetters passes it to the
    /// customizer or, without one, reads PrefHas plus this key from the store. A changed key would
    /// no longer find places already saved.
    /// </summary>
    private const string QuestsLayoutKey = "hud_quests", QuestsLayoutName = "Görev Listesi";

    /// <summary>The byte a page without answers sends when it is dismissed with "Devam Et".</summary>
    public const byte ContinueAnswer = 255;

    private static readonly Regex QuestionTag = new(@"\[QUESTION\s+([^\]]+)\]", RegexOptions.CultureInvariant);
    /// <summary>
    /// Also matches a bare "[QUESTION]", which QuestionTag does not, so the body loses each
    /// question tag although only the first one with content supplies answers.
    /// </summary>
    private static readonly Regex AnyQuestionTag = new(@"\[QUESTION[^\]]*\]", RegexOptions.CultureInvariant);
    /// <summary>
    /// Reads lazily up to the next "[" or the end of the script, line breaks included:
    /// "[SELECT]Evet|Hayır[ENTER]" captures "Evet|Hayır".
    /// </summary>
    private static readonly Regex SelectList = new(@"\[SELECT\]([\s\S]+?)(?=\[|\z)", RegexOptions.CultureInvariant);
    private static readonly Regex AnyTag = new(@"\[[^\]]+\]", RegexOptions.CultureInvariant);
    /// <summary>
    /// Compared with folded text, so these must stay in lower case without Turkish letters. "vazge"
    /// is a stem that finds "vazgeç" once it is folded to "vazgec".
    /// </summary>
    private static readonly string[] CancelWords = { "vazge", "kapat", "iptal", "cikis" };

    private bool _lettersCollapsed = true, _currentQuestIsDone, _currentQuestHasOptions;
    private byte _currentQuestCancelAnswerIdx;
    private Button? _questCloseBtn;
    private RectTransform? _letters, _questPanelRt, _questBodyScrollRt, _questBodyRt, _questScrollRt, _questButtonsRoot;
    private SceneObject? _lettersViewportObj;
    private Text? _lettersToggleLabel, _questBodyText;
    private ScrollRect? _questBodyScrollRect, _questScrollRect;
    private Image? _questScrollBg;
    /// <summary>
    /// Replaced as a whole with each script. On a page without answers it holds the single close or
    /// continue button.
    /// </summary>
    private readonly List<Button> _questAnswerButtons = new();

    // ---- What tests and screenshots read ----------------------------------------------------

    public bool IsQuestDialogOpen => _questPanel is { ActiveSelf: true };
    /// <summary>
    /// Gives the label's text after rich-text escaping, so it can differ from QuestPage.Body; for a
    /// page with an empty body it is the "Seçenek seçin:" prompt.
    /// </summary>
    public string QuestBodyText => _questBodyText?.Value ?? "";
    public IReadOnlyList<Button> QuestAnswerButtons => _questAnswerButtons;
    public bool QuestCloseShown => _questCloseBtn is { SceneObject.ActiveSelf: true };
    /// <summary>
    /// Also 0 on a page without answers, so this value alone does not tell whether closing sends
    /// anything.
    /// </summary>
    public byte QuestCancelAnswer => _currentQuestCancelAnswerIdx;
    public bool QuestLettersCollapsed => _lettersCollapsed;
    public RectTransform? QuestsGroupRect => _questsGroupRt;
    public RectTransform? LettersContent => _letters;
    public string LettersToggleLabel => _lettersToggleLabel?.Value ?? "";

    /// <summary>The label text of a button built by <see cref="CreateModernButton"/>.</summary>
    public static string ButtonLabel(Button b) => b.SceneObject.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "";

    // ---- The script markup ------------------------------------------------------------------

    /// <summary>Reads a page: its last-page mark, answers, body and the answer closing it sends.</summary>
    public static QuestPage ReadQuestScript(string? script)
    {
        var s = script ?? "";
        var done = s.Contains("[DONE]", StringComparison.Ordinal);
        var answers = new List<QuestAnswer>();
        var question = QuestionTag.Match(s);
        // The first matching question tag wins even if all its entries turn out empty; the choice
        // list is tried only when no question tag matches.
        if (question.Success)
        {
            foreach (var raw in question.Groups[1].Value.Split('|'))
            {
                var piece = raw.Trim();
                if (piece.Length == 0) continue;
                var cut = piece.IndexOf(';', StringComparison.Ordinal);
                // Only plain digits up to 255 before the first ";" count as a number. A piece such
                // as "300;Evet" or ";Evet" goes to the else branch, which keeps the whole piece as
                // the text and numbers it by position.
                if (cut >= 1 && int.TryParse(piece.AsSpan(0, cut).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 255)
                {
                    var text = piece[(cut + 1)..].Trim();
                    if (text.Length == 0) continue;
                    // The script counts from 1 and the byte sent counts from 0: "1;Evet|2;Hayır"
                    // gives 0 and 1. A written 0 stays 0, because subtracting would wrap the byte
                    // to 255, which is ContinueAnswer.
                    answers.Add(new QuestAnswer((byte)(n == 0 ? 0 : n - 1), text));
                }
                else answers.Add(new QuestAnswer((byte)Math.Min(answers.Count, 255), piece));
            }
        }
        else if (SelectList.Match(s) is { Success: true } select)
        {
            foreach (var raw in select.Groups[1].Value.Split('|'))
            {
                var piece = raw.Trim();
                // The number is the count of answers kept so far, so an empty piece leaves no gap:
                // "Evet||Hayır" gives 0 and 1. The cap at 255 stops the cast from wrapping to 0.
                if (piece.Length > 0) answers.Add(new QuestAnswer((byte)Math.Min(answers.Count, 255), piece));
            }
        }
        var body = AnyQuestionTag.Replace(s, "");
        // Everything from [SELECT] on is cut, not just the list, so text placed after the choices
        // does not reach the body.
        var at = body.IndexOf("[SELECT]", StringComparison.Ordinal);
        if (at >= 0) body = body[..at];
        // [ENTER] has to become a line break before AnyTag runs, which would otherwise delete it
        // with the other tags. [DONE] vanishes here too, which is why the mark is read from the
        // untouched script.
        body = AnyTag.Replace(body.Replace("[ENTER]", "\n", StringComparison.Ordinal), "").Trim();
        byte cancel = 0;
        if (answers.Count > 0)
        {
            // The last answer is the default for closing; the scan from the end then prefers the
            // last one that reads like closing. "1;Kabul|2;Vazgeç|3;Sonra" starts with 2 and ends
            // with 1.
            cancel = answers[^1].Answer;
            for (var i = answers.Count - 1; i >= 0; i--)
                if (IsCancelWord(answers[i].Text)) { cancel = answers[i].Answer; break; }
        }
        return new QuestPage(done, body, answers, cancel);
    }

    /// <summary>True when the text reads like closing: "vazgeç", "kapat", "iptal", "çıkış" in any case, Turkish letters folded.</summary>
    public static bool IsCancelWord(string text)
    {
        // The match is on any part of the text, so a longer word such as "kapatma" counts as well.
        var folded = FoldTurkish(text);
        foreach (var w in CancelWords)
            if (folded.Contains(w, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Lower case with the Turkish letters as their plain Latin ones ("İPTAL" and "ÇIKIŞ" become "iptal" and "cikis").</summary>
    public static string FoldTurkish(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
            sb.Append(c switch
            {
                'İ' or 'I' or 'ı' => 'i',
                'Ç' or 'ç' => 'c',
                'Ş' or 'ş' => 's',
                'Ğ' or 'ğ' => 'g',
                'Ö' or 'ö' => 'o',
                'Ü' or 'ü' => 'u',
                _ => char.ToLowerInvariant(c),
            });
        return sb.ToString();
    }

    /// <summary>
    /// The catalog key of a letter's icon: the server's file name cut after its last "/" or "\"
    /// and without its extension, so it cannot reach outside the catalog's folder; empty for none.
    /// </summary>
    public static string LetterIconKey(string? fileName)
    {
        if (string.IsNullOrWhiteSpace(fileName)) return "";
        var name = fileName.Trim();
        var cut = name.LastIndexOfAny(['/', '\\']);
        if (cut >= 0) name = name[(cut + 1)..];
        var dot = name.LastIndexOf('.');
        // "icon/quest/scroll.tga" ends as "scroll". A dot in first place is not taken for an
        // extension, so ".tga" becomes "tga" through the Trim below, and ".." becomes empty.
        if (dot > 0) name = name[..dot];
        return name.Trim('.').Trim();
    }

    /// <summary>A letter's title with its counter and then its clock, each after two spaces.</summary>
    public static string LetterTitle(Net.TPacketGCQuestInfo q)
    {
        // Title "Av" with counter "Kurt" 5 and clock "Süre" 60 gives "Av  Kurt 5  Süre 60". A
        // counter or clock without a name is left out, whatever its value.
        var title = string.IsNullOrEmpty(q.szTitle) ? "Görev" : q.szTitle;
        if (!string.IsNullOrEmpty(q.szCounterName)) title += string.Format(CultureInfo.InvariantCulture, "  {0} {1}", q.szCounterName, q.iCounterValue);
        if (!string.IsNullOrEmpty(q.szClockName)) title += string.Format(CultureInfo.InvariantCulture, "  {0} {1}", q.szClockName, q.iClockValue);
        return title;
    }

    // ---- Building -------------------------------------------------------------------------------

    /// <summary>Step 6's letters list under the group's toggle.</summary>
    private void BuildQuestLetters(Button toggle)
    {
        // Without the group _letters stays null, and RefreshLetters then returns at once.
        if (_questsGroupRt == null) return;
        _lettersToggleLabel = toggle.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        if (_lettersToggleLabel != null) _lettersToggleLabel.Color = ColGoldText;
        toggle.OnClick.AddListener(ToggleQuestLetters);
        var view = VelmoraServiceWindow.Node(_questsGroupRt, "QuestLetters");
        // The viewport starts 34 below the group's top, leaving room for the toggle. Its height of
        // 218 shows five rows of 42 and a part of the sixth.
        view.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -34), new Vector2(244, 218));
        view.SceneObject.AddComponent<RectMask2D>();
        _lettersViewportObj = view.SceneObject;
        _letters = VelmoraServiceWindow.Node(view, "Letters");
        _letters.SetYUp(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(236, 0));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.Viewport = view;
        scroll.Content = _letters;
        _lettersViewportObj.SetActive(false);
    }

    /// <summary>Step 23's script view inside the dialog frame: the body's and the answers' scroll views.</summary>
    private void BuildQuestDialogContents(Font? font)
    {
        if (_questPanel == null) return;
        _questPanelRt = _questPanel.RectTransform();
        _questCloseBtn?.OnClick.AddListener(CloseQuestDialog);

        _questBodyScrollRt = VelmoraServiceWindow.Node(_questPanelRt, "QuestBodyScrollView");
        // The width is the panel's less 36, which is 480 at the panel width of 516 set for each
        // page. OnQuestScriptReceived measures the text at the same 480, so the numbers must
        // change together or the measured height no longer fits the wrapping.
        _questBodyScrollRt.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(-36, 80));
        _questBodyScrollRt.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        _questBodyScrollRt.SceneObject.AddComponent<RectMask2D>();
        _questBodyScrollRect = _questBodyScrollRt.SceneObject.AddComponent<ScrollRect>();
        _questBodyScrollRect.Horizontal = false;
        _questBodyScrollRect.Vertical = false;
        _questBodyScrollRect.MovementType = MovementType.Clamped;
        _questBodyScrollRect.ScrollSensitivity = 28;
        _questBodyScrollRect.Viewport = _questBodyScrollRt;
        _questBodyText = CreateText(_questBodyScrollRt.SceneObject, font, "", 16, FontStyle.Normal, TextAnchor.UpperLeft, Vector2.Zero, new Vector2(480, 80), new Vector2(0, 1));
        _questBodyText.Color = ColSoftText;
        _questBodyText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        _questBodyText.VerticalOverflow = VerticalWrapMode.Overflow;
        _questBodyRt = _questBodyText.RectTransform;
        _questBodyRt.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 80));
        _questBodyScrollRect.Content = _questBodyRt;

        _questScrollRt = VelmoraServiceWindow.Node(_questPanelRt, "QuestButtonsScrollView");
        // The answers hang from the panel's bottom and the body from its top, so the panel height
        // worked out for each page is what keeps the two from overlapping.
        _questScrollRt.SetYUp(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(-32, 52));
        _questScrollBg = _questScrollRt.SceneObject.AddComponent<Image>();
        _questScrollBg.Color = new Color(0, 0, 0, 0);
        _questScrollRt.SceneObject.AddComponent<RectMask2D>();
        _questScrollRect = _questScrollRt.SceneObject.AddComponent<ScrollRect>();
        _questScrollRect.Horizontal = false;
        _questScrollRect.Vertical = true;
        _questScrollRect.MovementType = MovementType.Clamped;
        _questScrollRect.ScrollSensitivity = 32;
        _questScrollRect.Viewport = _questScrollRt;
        _questButtonsRoot = VelmoraServiceWindow.Node(_questScrollRt, "QuestButtonsContent");
        _questButtonsRoot.SetYUp(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 52));
        _questScrollRect.Content = _questButtonsRoot;
    }

    // ---- Letters --------------------------------------------------------------------------------

    public void ToggleQuestLetters()
    {
        _lettersCollapsed = !_lettersCollapsed;
        RefreshLetters();
    }

    /// <summary>The letters when the hub holds any, else the character panels' quest list.</summary>
    public void ToggleLettersOrQuestsPanel()
    {
        if (Hub is { LetterOrder.Count: > 0 }) ToggleQuestLetters();
        else _panelsOverlay?.ToggleQuestsPanel();
    }

    /// <summary>
    /// Rebuilds the list from the hub's present state and leaves the old rows standing when there
    /// is no hub. Letters, party members and the collapsed flag all feed into it, so a change to
    /// one of them shows after the next call.
    /// </summary>
    private void RefreshLetters()
    {
        var net = Hub;
        if (_letters == null || net == null) return;
        // The children are copied first because destroying them can change the collection being
        // walked. Each row is hidden before it is destroyed, so it is out of view whenever the
        // removal takes effect.
        foreach (var child in _letters.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
        // The group is placed automatically only while no custom place is on record. The
        // customizer's answer counts when there is one, else the stored flag must be 1.
        if (_questsGroupRt != null && !(_hudCustomizer?.HasCustomEntry(QuestsLayoutKey) ?? Runtime.Store.GetInt(VelmoraHudLayoutCustomizer.PrefHas + QuestsLayoutKey, 0) == 1))
        {
            var auto = new Vector2(net.PartyMembers.Count > 0 ? 300 : 92, -214);
            if (_questsGroupRt.GetAnchoredPositionYUp() != auto)
            {
                _questsGroupRt.SetAnchoredPositionYUp(auto);
                // The automatic place becomes the editor's default, so saving the layout does not
                // take it for a place the player chose.
                if (_hudCustomizer is { IsEditing: false } editor) editor.Register(QuestsLayoutKey, QuestsLayoutName, _questsGroupRt, true);
            }
        }
        _lettersToggle?.RectTransform().SetAnchoredPositionYUp(Vector2.Zero);
        _lettersViewportObj?.RectTransform().SetAnchoredPositionYUp(new Vector2(0, -34));
        var m = 0;
        foreach (var index in net.LetterOrder)
        {
            // A letter whose details are absent is skipped and takes no row: m counts drawn rows,
            // not positions in LetterOrder.
            if (!net.QuestInfo.TryGetValue(index, out var q)) continue;
            var quest = index;
            var button = CreateModernButton(_letters.SceneObject, _uiFont, VelmoraGameplayRules.EscapeRichText(LetterTitle(q)), new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -42 * m), new Vector2(236, 38), ColGlassDark, 14);
            if (button.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.ResizeTextForBestFit = true;
                label.ResizeTextMinSize = 11;
                label.ResizeTextMaxSize = 15;
                label.Alignment = TextAnchor.MiddleLeft;
                // The label's centre lies 18 right of the row's middle, at 136 of 236. Half its
                // width of 186 puts the left edge at 43, clear of the icon, which ends at 32.
                label.RectTransform.SetYUp(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(186, 34));
            }
            var iconRt = VelmoraServiceWindow.Node(button.RectTransform(), "LetterIcon");
            iconRt.SetYUp(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(24, 24));
            var icon = iconRt.SceneObject.AddComponent<RawImage>();
            icon.RaycastTarget = false;
            icon.Texture = LetterIconTexture(q.szIconFileName);
            iconRt.SceneObject.SetActive(icon.Texture != null);
            // The handler keeps the quest index rather than the row number, so it still names the
            // right letter if the order changes, and it looks the hub up at the moment of the
            // click.
            button.OnClick.AddListener(() => Hub?.OpenQuestLetter(quest));
            m++;
        }
        // Six letters make 252, more than the viewport's 218, and the list then scrolls.
        _letters.SizeDelta = new Vector2(236, 42 * m);
        // The toggle button is hidden together with the list, so a collapsed list has to be
        // reopened by another caller, such as ToggleLettersOrQuestsPanel.
        var show = m > 0 && !_lettersCollapsed;
        _lettersToggle?.SetActive(show);
        _lettersViewportObj?.SetActive(show);
        if (_lettersToggleLabel != null) _lettersToggleLabel.Value = string.Format(CultureInfo.InvariantCulture, "Görevler ({0}) ▾", m);
    }

    /// <summary>
    /// A key of digits alone is looked up as an item vnum, any other as a UI texture name. An empty
    /// key or a failed lookup falls back to the "highlighted_quest" texture, and the result can
    /// still be null, in which case the caller hides the icon.
    /// </summary>
    private static Texture2D? LetterIconTexture(string? fileName)
    {
        var key = LetterIconKey(fileName);
        Texture2D? tex = null;
        if (uint.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var vnum)) tex = OrvaneDatabase.GetItemIcon(vnum);
        else if (key.Length > 0) tex = OrvaneDatabase.GetUiTexture(key);
        return tex ?? OrvaneDatabase.GetUiTexture("highlighted_quest");
    }

    // ---- The dialog -----------------------------------------------------------------------------

    private void OnQuestScriptReceived(byte skin, string script)
    {
        if (_questPanel == null || _questButtonsRoot == null) return;
        foreach (var b in _questAnswerButtons) SceneObject.Destroy(b.SceneObject);
        _questAnswerButtons.Clear();
        var page = ReadQuestScript(script);
        // The page state is replaced before the early returns below, so closing after a hidden
        // page cannot send the cancel answer of the page before it.
        _currentQuestIsDone = page.Done;
        _currentQuestHasOptions = false;
        _currentQuestCancelAnswerIdx = 0;
        if (skin == 0) { _questPanel.SetActive(false); return; }
        // A script that holds only the last-page mark has nothing to show, so it just closes the
        // dialog.
        if (page.Done && page.Answers.Count == 0 && page.Body.Length == 0) { _questPanel.SetActive(false); return; }
        var hasAnswers = page.Answers.Count > 0;

        float h;
        if (_questBodyText != null)
        {
            _questBodyText.Value = page.Body.Length > 0 ? VelmoraGameplayRules.EscapeRichText(page.Body) : "Seçenek seçin:";
            h = MathF.Max(_questBodyText.Layout(_questBodyText.FontSize, 480).Height + 8, 34);
        }
        else h = 44;
        // Text beyond the limit scrolls. With answers and a measured height of 308, the view is
        // 190, the content stays 308 and scrolling is on; a text of 100 gets a view of 100 and no
        // scrolling.
        var limit = hasAnswers ? 190f : 260f;
        var bodyView = Math.Clamp(h, 36, limit);
        if (_questBodyScrollRt != null)
        {
            _questBodyScrollRt.SizeDelta = new Vector2(-36, bodyView);
            _questBodyScrollRt.SetAnchoredPositionYUp(new Vector2(0, -46));
        }
        if (_questBodyRt != null)
        {
            _questBodyRt.SizeDelta = new Vector2(0, MathF.Max(h, bodyView));
            _questBodyRt.AnchoredPosition = Vector2.Zero;
        }
        if (_questBodyScrollRect != null)
        {
            _questBodyScrollRect.Vertical = h > limit + 2;
            _questBodyScrollRect.VerticalNormalizedPosition = 1;
        }

        float answerView;
        if (!hasAnswers)
        {
            // On a page that goes on, the close button is hidden: CloseQuestDialog sends nothing
            // when there are no answers, and the continue button is what sends ContinueAnswer.
            _questCloseBtn?.SceneObject.SetActive(page.Done);
            // Copied to a local so that the click handler keeps this page's value and does not
            // follow the field when another script arrives.
            var done = page.Done;
            var button = CreateModernButton(_questButtonsRoot.SceneObject, _uiFont, done ? "Kapat" : "Devam Et", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(188, 40), ColEmerald, 16);
            button.OnClick.AddListener(() =>
            {
                _questPanel?.SetActive(false);
                if (!done) Hub?.SendScriptAnswer(ContinueAnswer);
            });
            _questAnswerButtons.Add(button);
            _questButtonsRoot.SizeDelta = new Vector2(0, 48);
            if (_questScrollBg != null) _questScrollBg.Color = new Color(0, 0, 0, 0);
            answerView = 48;
            if (_questScrollRect != null) _questScrollRect.Vertical = false;
        }
        else
        {
            _currentQuestHasOptions = true;
            _currentQuestCancelAnswerIdx = page.CancelAnswer;
            _questCloseBtn?.SceneObject.SetActive(true);
            for (var i = 0; i < page.Answers.Count; i++)
            {
                var answer = page.Answers[i].Answer;
                var button = CreateModernButton(_questButtonsRoot.SceneObject, _uiFont, VelmoraGameplayRules.EscapeRichText(page.Answers[i].Text), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -6 - 40 * i), new Vector2(468, 35), new Color(0.16f, 0.24f, 0.38f, 0.96f), 15);
                button.OnClick.AddListener(() => Answer(answer));
                _questAnswerButtons.Add(button);
            }
            // Rows are 40 apart with 10 to spare. Five answers need 210 and fit under the cap of
            // 218; six need 250 and scroll.
            var content = 40f * page.Answers.Count + 10;
            _questButtonsRoot.SizeDelta = new Vector2(0, content);
            if (_questScrollBg != null) _questScrollBg.Color = new Color(0.04f, 0.05f, 0.07f, 0.42f);
            answerView = MathF.Min(content, 218);
            if (_questScrollRect != null) _questScrollRect.Vertical = content > answerView + 2;
        }
        if (_questScrollRt != null)
        {
            _questScrollRt.SizeDelta = new Vector2(-32, answerView);
            _questScrollRt.SetAnchoredPositionYUp(new Vector2(0, 14));
        }
        // Adds up the body's top offset of 46, the body, a gap of 14, the answers and the bottom
        // margin of 14. A body of 100 with three answers (130) gives 304.
        if (_questPanelRt != null) _questPanelRt.SizeDelta = new Vector2(516, Math.Clamp(bodyView + 46 + 14 + answerView + 14, 148, 520));
        if (_questScrollRect != null) _questScrollRect.VerticalNormalizedPosition = 1;
        _questPanel.SetActive(true);
        _questPanel.Transform.SetAsLastSibling();
    }

    private void Answer(byte answer)
    {
        // While a map loads or a warp runs the answer would be dropped: the page stays open.
        if (VelmoraLoadingOverlay.IsLoading || Hub is not { } net || net.IsWarpInProgress) return;
        // Hidden before sending, so that a page shown in response to the answer is not hidden
        // again by this line.
        _questPanel?.SetActive(false);
        net.SendScriptAnswer(answer);
    }

    /// <summary>The close button and the back key: a page with answers that is not the last sends its cancel answer.</summary>
    public void CloseQuestDialog()
    {
        _questPanel?.SetActive(false);
        if (!_currentQuestIsDone && _currentQuestHasOptions) Hub?.SendScriptAnswer(_currentQuestCancelAnswerIdx);
    }
}
