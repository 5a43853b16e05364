/*
 * Runs character creation and the delete confirmation. A choice button writes its field and then
 * calls OnCreateChoiceChanged, which redraws the highlights and the preview; submitting reads the
 * same fields back and sends them through _hub. Requests return nothing here: the outcome arrives
 * later in the OnCharacterCreate and OnCharacterDelete handlers, which update _characterSlots or a
 * status text. BuildCreatePanel and BuildDeleteModal fill the widget fields, which stay null until
 * then, so the handlers test for null. _selectedSlot and _characterSlots are shared with the
 * select screen.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Client.Net;
using Velmora.Client.Session;
using Velmora.Client.Ui.Kit;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Client.Frontend;

/// <summary>The create screen (class, gender, style, name) and the delete confirmation over the select screen.</summary>
public sealed partial class LobbyUIController
{
    /// <summary>
    /// Applied through the name field's CharacterLimit, so it counts the text as typed, before
    /// submitting trims it.
    /// </summary>
    public const int MaxNameLength = 16;

    /// <summary>Class number → label, art prefix, race for a man and for a woman.</summary>
    private static readonly (string Label, string Prefix, ushort Male, ushort Female)[] Classes =
    [
        ("SAVAŞÇI", "intro_class_btn_warrior", 0, 4),
        ("NİNJA", "intro_class_btn_ninja", 5, 1),
        ("SURA", "intro_class_btn_sura", 2, 6),
        ("ŞAMAN", "intro_class_btn_shaman", 7, 3),
    ];

    /// <summary>
    /// The slot a new character goes to, kept within 0 to 3. It is separate from _selectedSlot, so
    /// cancelling can return to the slot that was selected before.
    /// </summary>
    private byte _currentCreationSlot;
    /// <summary>
    /// Index into Classes and _clsBtnImgs. Like gender and style, it is not reset when the screen
    /// opens, so the last choice is still there on the next visit.
    /// </summary>
    private int _createClass;
    private bool _createFemale;
    /// <summary>
    /// Set to 0 or 1 by the style buttons. The same value goes to the server as the shape and to
    /// the preview as the armour.
    /// </summary>
    private byte _createShape;
    private InputField? _createNameField;
    private Text? _createStatusLbl;
    /// <summary>
    /// Indexed by class number, not by the buttons' position on the board.
    /// </summary>
    private readonly Image?[] _clsBtnImgs = new Image?[4];
    private Image? _genderMaleImg, _genderFemaleImg, _style1Img, _style2Img;
    private SceneObject? _deleteModal;
    private InputField? _deleteCodeInput;
    private Text? _deletePromptTxt;

    public string CreateStatusText => _createStatusLbl?.Value ?? "";
    /// <summary>
    /// False as well while the modal has not been built.
    /// </summary>
    public bool IsDeleteModalOpen => _deleteModal is { ActiveSelf: true };

    /// <summary>The race sent for a class and gender; 0 for a class number outside the table.</summary>
    public static ushort ResolveCreationJob(int createClass, bool female) =>
        createClass is >= 0 and < 4 ? (female ? Classes[createClass].Female : Classes[createClass].Male) : (ushort)0;

    /// <summary>
    /// Reads the current choices: class 1 for a woman gives 1, class 3 for a man gives 7. A result
    /// of 0 is no sign of a bad class number, because it is also the race of class 0 for a man.
    /// </summary>
    private ushort ResolveCreationJob() => ResolveCreationJob(_createClass, _createFemale);

    /// <summary>
    /// Builds the screen from the fields' current values. With the defaults that means class 0, a
    /// man and style 0, and the last call highlights those buttons, so the visuals agree with what
    /// a submit would send.
    /// </summary>
    private void BuildCreatePanel(RectTransform parent)
    {
        var (root, bg, fitter, safe) = CreateScreenRoot(parent, "QvCreateRoot");
        _createRoot = root;
        _createBgImg = bg;
        _createBgFitter = fitter;
        _createSafeRoot = safe;
        AddTopChrome(safe, "intro_hdr_create", true, OnCancelCreationClicked);
        _createStage = BuildLevitatingPedestalStage(safe, 0.62f);

        var board = UiObjects.Create("CreateCharacterBoard", safe);
        // The size is the 332 by 544 background times 1.44: 478.08 by 783.36. The children are
        // given in unscaled art units and multiplied by s, so the board size has to change
        // together with the scale.
        board.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(88, 14), new Vector2(478.08f, 783.36f));
        const float s = SidePanelScale;
        BindArt(CreatePcRectArt(board, "PanelCreateLeftBg", 0, 0, 332, 544, s), "intro_panel_create_left", Color.White, false);
        (int Cls, float X, float Y)[] classKeys = [(1, 36, 84), (2, 170, 84), (3, 36, 124), (0, 170, 124)];
        var classBg = new Color(0.12f, 0.18f, 0.16f, 0.96f);
        // The layout does not follow the class numbers: 1 and 2 share the first row, 3 and 0 the
        // second. That is why each image is stored under cls and not under a running index.
        foreach (var (cls, x, y) in classKeys)
        {
            var c = cls;
            var p = Classes[cls].Prefix;
            var b = CreatePcRectButton(board, "ClassBtn_" + cls.ToString(CultureInfo.InvariantCulture), x, y, 126, 34, s, p + "_normal", p + "_over", p + "_down", Classes[cls].Label, classBg);
            b.OnClick.AddListener(() => { _createClass = c; OnCreateChoiceChanged(); });
            _clsBtnImgs[cls] = b.Image;
        }
        BindArt(CreatePcRectArt(board, "SecGender", 46, 172, 240, 24, s), "intro_sec_gender", Color.White, true);
        var male = CreatePcRectButton(board, "GenderMaleBtn", 84, 202, 68, 68, s, "intro_gender_m_normal", "intro_gender_m_over", "intro_gender_m_down", "ERKEK", new Color(0.14f, 0.22f, 0.3f, 0.95f));
        male.OnClick.AddListener(() => { _createFemale = false; OnCreateChoiceChanged(); });
        _genderMaleImg = male.Image;
        var female = CreatePcRectButton(board, "GenderFemaleBtn", 180, 202, 68, 68, s, "intro_gender_f_normal", "intro_gender_f_over", "intro_gender_f_down", "KADIN", new Color(0.28f, 0.16f, 0.24f, 0.95f));
        female.OnClick.AddListener(() => { _createFemale = true; OnCreateChoiceChanged(); });
        _genderFemaleImg = female.Image;
        BindArt(CreatePcRectArt(board, "SecStyle", 46, 286, 240, 24, s), "intro_sec_style", Color.White, true);
        var styleBg = new Color(0.14f, 0.2f, 0.18f, 0.95f);
        var style1 = CreatePcRectButton(board, "Style1Btn", 40, 318, 118, 34, s, "intro_style_1_normal", "intro_style_1_over", "intro_style_1_down", "STİL 1", styleBg);
        style1.OnClick.AddListener(() => { _createShape = 0; OnCreateChoiceChanged(); });
        _style1Img = style1.Image;
        var style2 = CreatePcRectButton(board, "Style2Btn", 174, 318, 118, 34, s, "intro_style_2_normal", "intro_style_2_over", "intro_style_2_down", "STİL 2", styleBg);
        style2.OnClick.AddListener(() => { _createShape = 1; OnCreateChoiceChanged(); });
        _style2Img = style2.Image;
        BindArt(CreatePcRectArt(board, "SecName", 46, 368, 240, 24, s), "intro_sec_name", Color.White, true);
        BindArt(CreatePcRectArt(board, "InputNameBg", 41, 398, 250, 32, s), "intro_input_name_bg", Color.White, false);
        _createNameField = CreatePcTransparentInput(board, "CreateNameField", 52, 399, 228, 30, s, "", false);
        _createNameField.CharacterLimit = MaxNameLength;
        _createNameField.OnSubmit.AddListener(_ => OnSubmitCreationClicked());
        CreatePcRectButton(board, "SubmitCreateBtn", 38, 454, 122, 36, s, "intro_btn_create_normal", "intro_btn_create_over", "intro_btn_create_down", "OLUŞTUR", new Color(0.58f, 0.4f, 0.08f, 1f))
            .OnClick.AddListener(OnSubmitCreationClicked);
        CreatePcRectButton(board, "CancelCreateBtn", 172, 454, 122, 36, s, "intro_btn_back_normal", "intro_btn_back_over", "intro_btn_back_down", "GERİ", new Color(0.28f, 0.14f, 0.16f, 1f))
            .OnClick.AddListener(OnCancelCreationClicked);
        _createStatusLbl = CreatePcRectText(board, "CreateStatus", 24, 498, 284, 30, s, "", 16, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(1f, 0.88f, 0.45f));
        FieldTabOrder.Attach(root, _createNameField);
        RefreshCreateSelectionVisuals();
    }

    /// <summary>
    /// The click handlers must write their field before calling this, because both steps take no
    /// arguments and read the choice fields.
    /// </summary>
    private void OnCreateChoiceChanged()
    {
        RefreshCreateSelectionVisuals();
        SpawnCreatePreviewModel();
    }

    /// <summary>
    /// Derives every highlight from the choice fields instead of toggling the clicked button, so
    /// the previous choice in a group is switched off in the same pass.
    /// </summary>
    private void RefreshCreateSelectionVisuals()
    {
        for (var i = 0; i < 4; i++) ApplyTogglePcButtonState(_clsBtnImgs[i], Classes[i].Prefix, i == _createClass);
        ApplyTogglePcButtonState(_genderMaleImg, "intro_gender_m", !_createFemale);
        ApplyTogglePcButtonState(_genderFemaleImg, "intro_gender_f", _createFemale);
        ApplyTogglePcButtonState(_style1Img, "intro_style_1", _createShape == 0);
        ApplyTogglePcButtonState(_style2Img, "intro_style_2", _createShape == 1);
    }

    /// <summary>The style number goes in as the armour vnum: 0 the plain body, 1 the default armour.</summary>
    private void SpawnCreatePreviewModel() => SpawnCharacterPreview(ResolveCreationJob(), _createShape, 0, 0, false);

    public void OnCreateSlotClicked(int slotIndex)
    {
        // Clamping comes before the cast, so -1 becomes 0 and 7 becomes 3; a bare cast would turn
        // -1 into 255.
        _currentCreationSlot = (byte)Math.Clamp(slotIndex, 0, 3);
        // Only the name and the status are cleared for a new attempt. Class, gender and style
        // stay, which is why the highlights and the preview are refreshed from them below.
        _createNameField?.SetTextWithoutNotify("");
        SetCreateStatus("", new Color(1f, 0.88f, 0.45f));
        ShowScreen(_createRoot, false);
        RefreshCreateSelectionVisuals();
        SpawnCreatePreviewModel();
    }

    private void SetCreateStatus(string text, Color color)
    {
        // Does nothing until BuildCreatePanel has made the label.
        if (_createStatusLbl == null) return;
        _createStatusLbl.Value = text;
        _createStatusLbl.Color = color;
    }

    public void OnSubmitCreationClicked()
    {
        // Trimming makes a name of spaces count as empty, and it is the trimmed name that is sent.
        var name = (_createNameField?.Value ?? "").Trim();
        if (name.Length == 0) { SetCreateStatus("Karakter adı boş olamaz!", new Color(1f, 0.42f, 0.38f)); return; }
        // Written before the send, so that an answer handled during that call would still have the
        // last word. The screen stays open until the success handler closes it.
        SetCreateStatus("Karakter oluşturuluyor...", new Color(1f, 0.88f, 0.45f));
        // The server judges the name; the client only refuses a blank one.
        _hub?.SendCharacterCreate(_currentCreationSlot, name, ResolveCreationJob(), _createShape, 5, 5, 5, 5);
    }

    public void OnCancelCreationClicked()
    {
        // Goes back to the slot selected before creation started, not to _currentCreationSlot. The
        // choices are kept.
        ShowScreen(_selectRoot, false);
        SelectSlot(_selectedSlot);
    }

    private void OnCharacterCreateSuccess(byte slotIndex, TSimplePlayer player)
    {
        // Uses the slot from the answer, not _currentCreationSlot. The check keeps an index beyond
        // the array from being written.
        if (slotIndex < _characterSlots.Length) _characterSlots[slotIndex] = player;
        ShowScreen(_selectRoot, false);
        SelectSlot(slotIndex);
    }

    private void OnCharacterCreateFailure(byte errorType)
    {
        // Only code 1 has its own text; another code is shown as a number, so 3 ends in "(Hata:
        // 3)". The create screen stays open with the name still in the field, so the player can
        // change it and submit again.
        var text = errorType == 1 ? "Bu karakter adı zaten kullanılıyor!" : "Oluşturulamadı (Hata: " + errorType.ToString(CultureInfo.InvariantCulture) + ")";
        SetCreateStatus(text, new Color(1f, 0.4f, 0.36f));
    }

    // ---- delete confirmation

    private void BuildDeleteModal(RectTransform parent)
    {
        // Centred in its parent and built at scale 1, so the rectangles below are plain layout
        // units within 480 by 250.
        var rt = UiObjects.Create("DeleteConfirmModal", parent);
        rt.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 250));
        _deleteModal = rt.SceneObject;
        _deleteModal.AddComponent<Image>().Color = new Color(0.05f, 0.08f, 0.07f, 0.96f);
        var outline = _deleteModal.AddComponent<Outline>();
        outline.EffectColor = new Color(0.85f, 0.68f, 0.28f, 0.95f);
        outline.EffectDistance = new Vector2(2, 2);
        _deletePromptTxt = CreatePcRectText(rt, "Prompt", 20, 18, 440, 58, 1f, "Karakteri silmek için 7 haneli silme kodunu girin:", 19, FontStyle.Bold, TextAnchor.MiddleCenter, new Color(0.98f, 0.86f, 0.54f));
        var codeBg = UiObjects.Create("CodeBg", rt);
        PlacePcRect(codeBg, 90, 92, 300, 48, 1f);
        var codeImg = codeBg.SceneObject.AddComponent<Image>();
        codeImg.Color = new Color(0.02f, 0.04f, 0.04f, 0.96f);
        // Pure decoration behind the input, so it must not take pointer hits itself.
        codeImg.RaycastTarget = false;
        // Sits 6 units inside the background on both sides: 96 to 384 within 90 to 390. The
        // starting text is set again at each opening.
        _deleteCodeInput = CreatePcTransparentInput(rt, "DeleteCodeInput", 96, 94, 288, 44, 1f, DefaultDeleteCode, true);
        _deleteCodeInput.OnSubmit.AddListener(_ => ConfirmDeleteCharacter());
        CreatePcRectButton(rt, "ConfirmDel", 76, 168, 140, 46, 1f, "intro_btn_delete_normal", "intro_btn_delete_over", "intro_btn_delete_down", "SİL", new Color(0.62f, 0.16f, 0.16f, 1f))
            .OnClick.AddListener(ConfirmDeleteCharacter);
        CreatePcRectButton(rt, "CancelDel", 264, 168, 140, 46, 1f, "intro_btn_back_normal", "intro_btn_back_over", "intro_btn_back_down", "İPTAL", new Color(0.18f, 0.26f, 0.22f, 1f))
            .OnClick.AddListener(HideDeleteModal);
        FieldTabOrder.Attach(_deleteModal, _deleteCodeInput);
        // Built hidden; OpenDeleteConfirmModal shows it.
        _deleteModal.SetActive(false);
    }

    /// <summary>The delete code the confirmation starts with; empty when none is configured.</summary>
    public string DefaultDeleteCode => SessionSettings.GetDefaultDeleteCode(Runtime);

    private void HideDeleteModal() => _deleteModal?.SetActive(false);

    public void OpenDeleteConfirmModal()
    {
        // The bounds test must come first, because the next one indexes the array. A dwID of 0
        // marks an empty slot, which has nothing to delete.
        if (_selectedSlot >= _characterSlots.Length || _characterSlots[_selectedSlot].dwID == 0 || _deleteModal == null) return;
        if (_deletePromptTxt != null) _deletePromptTxt.Value = "'" + (_characterSlots[_selectedSlot].szName ?? "") + "' silinsin mi?\n7 haneli silme kodunu girin:";
        // Replaces whatever was typed at an earlier opening, since hiding the modal leaves the
        // field's text alone.
        _deleteCodeInput?.SetTextWithoutNotify(DefaultDeleteCode);
        _deleteModal.SetActive(true);
        // Being last among its siblings draws it over the other panels of the same parent.
        _deleteModal.Transform.SetAsLastSibling();
    }

    /// <summary>
    /// Closes the modal at once without waiting for the answer; the result appears later in the
    /// select screen's status text. The slot sent is the one selected at this moment.
    /// </summary>
    public void ConfirmDeleteCharacter()
    {
        var code = (_deleteCodeInput?.Value ?? "").Trim();
        HideDeleteModal();
        if (_selStatusTxt != null) _selStatusTxt.Value = "Karakter siliniyor...";
        _hub?.SendCharacterDelete((byte)_selectedSlot, code);
    }

    private void OnCharacterDeleteSuccess(byte slotIndex)
    {
        // A default entry has dwID 0, which the rest of the class reads as an empty slot.
        if (slotIndex < _characterSlots.Length) _characterSlots[slotIndex] = default;
        SelectSlot(slotIndex);
        // Written after SelectSlot, so the message remains even if selecting the slot changes the
        // same label.
        if (_selStatusTxt != null) _selStatusTxt.Value = "Karakter silindi.";
    }

    private void OnCharacterDeleteFailure()
    {
        // The handler gets no error code, so the text names the possible causes together.
        // _characterSlots is left alone and the character stays listed.
        if (_selStatusTxt != null) _selStatusTxt.Value = "Silinemedi (kod hatalı veya seviye/lonca kısıtı).";
    }
}
