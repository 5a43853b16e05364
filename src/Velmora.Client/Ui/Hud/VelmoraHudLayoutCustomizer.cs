/*
 * Lets the player move and scale HUD elements and keeps the result in the runtime's key-value
 * store. The HUD calls Initialize with the safe area first, then Register for each element, which
 * notes its defaults and applies any stored layout. EnterEditMode backs up places, scales and
 * visibility, then shows a drag box per live element; boxes, slider and buttons all change the
 * elements directly. ExitEditMode either stores the changes or puts the backup back, and restores
 * visibility in both cases. Box positions and clamping are worked out in the safe area's local
 * units.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.Ui;

namespace Velmora.Client.Ui.Hud;

/// <summary>
/// The HUD layout editor: the HUD registers its movable elements, each gets its saved place and
/// scale at once; edit mode dims the safe area, puts a drag box on every element and a toolbar
/// with a scale slider, resets, cancel and save. Places are anchored positions measured y-up
/// (as the stored keys hold them), scales are factors of the element's scale when registered.
/// Lives on the HUD's scene object. Main thread only.
/// </summary>
public sealed class VelmoraHudLayoutCustomizer : Component
{
    public const float MinScale = 0.5f, MaxScale = 1.6f;
    public const string PrefHas = "QvHudHas_", PrefPosX = "QvHudPosX_", PrefPosY = "QvHudPosY_", PrefScale = "QvHudScale_", PrefRegistry = "QvHudRegistryKeys";

    /// <summary>One registered element with the place and scale it had when registered.</summary>
    public sealed class LayoutTarget
    {
        public required string Key { get; init; }
        public required string DisplayName { get; init; }
        public required RectTransform Rt { get; init; }
        public Vector2 DefaultAnchoredPos { get; init; }
        /// <summary>
        /// Stored and displayed scales are multiples of this value, so an element built at 0.8 and
        /// shown at 0.8 counts as 100 percent.
        /// </summary>
        public Vector3 DefaultScale { get; init; }
        /// <summary>
        /// When set, edit mode switches the element on even if it is hidden at the time, and its
        /// earlier state returns on exit.
        /// </summary>
        public bool ShowDuringEdit { get; init; }
    }

    /// <summary>
    /// Holds the same objects as _targetByKey, in registration order. Register updates both
    /// together; a change to only one would make selection by key and the loops over all elements
    /// disagree.
    /// </summary>
    private readonly List<LayoutTarget> _targets = new(20);
    private readonly Dictionary<string, LayoutTarget> _targetByKey = new(StringComparer.Ordinal);
    /// <summary>
    /// The active state each object had before edit mode forced it on; filled on entry, used up and
    /// cleared on exit.
    /// </summary>
    private readonly Dictionary<SceneObject, bool> _savedActiveStates = new();
    private readonly List<SceneObject> _extraForcedVisible = new();
    private readonly List<DragHandleBox> _handles = new(20);
    /// <summary>
    /// Place (y up) and scale factor at the start of the edit, by key. Cancelling reads it, so it
    /// must be taken before anything in the session moves an element.
    /// </summary>
    private readonly Dictionary<string, (Vector2 Pos, float Scale)> _editBackup = new(StringComparer.Ordinal);
    private RectTransform? _safeRt;
    private Font? _font;
    private SceneObject? _overlayRoot;
    private RectTransform? _toolbarRt;
    private Text? _selectedTitleTxt, _scaleValTxt;
    private Slider? _scaleSlider;
    private LayoutTarget? _selectedTarget;
    /// <summary>
    /// True while code, not the player, sets the slider; the slider's listener then does nothing,
    /// so showing a value cannot rescale the element.
    /// </summary>
    private bool _updatingSlider;

    public bool IsEditing => _overlayRoot != null && _overlayRoot.ActiveSelf;
    public IReadOnlyList<LayoutTarget> Targets => _targets;
    public LayoutTarget? SelectedTarget => _selectedTarget;
    public float SliderValue => _scaleSlider?.Value ?? 1;
    public string ToolbarTitle => _selectedTitleTxt?.Value ?? "";
    public string ScaleLabel => _scaleValTxt?.Value ?? "";
    public RectTransform? Toolbar => _toolbarRt;
    public SceneObject? Overlay => _overlayRoot;

    private IKeyValueStore Store => Runtime.Store;

    /// <summary>
    /// Needed before Register and EnterEditMode: without a safe area, stored places are applied
    /// unclamped and edit mode does not open. A null font falls back to the HUD's own font when
    /// labels are made.
    /// </summary>
    public void Initialize(RectTransform safeRt, Font? font)
    {
        _safeRt = safeRt;
        _font = font;
    }

    public void AddExtraVisibilityObject(SceneObject? obj)
    {
        if (obj != null && !_extraForcedVisible.Contains(obj)) _extraForcedVisible.Add(obj);
    }

    /// <summary>
    /// The element must stand at its designed place and scale when this is called, because those
    /// values become the defaults that every reset returns to. The defaults are read before the
    /// stored layout is applied; the other way round, the player's layout would become the default.
    /// An empty key or null rect is ignored.
    /// </summary>
    public void Register(string key, string displayName, RectTransform? rt, bool showDuringEdit)
    {
        if (string.IsNullOrEmpty(key) || rt == null) return;
        var t = new LayoutTarget
        {
            Key = key, DisplayName = displayName, Rt = rt, ShowDuringEdit = showDuringEdit,
            DefaultAnchoredPos = rt.GetAnchoredPositionYUp(), DefaultScale = rt.LocalScale,
        };
        // A key registered again replaces its old entry at the same index, so a rebuilt element
        // does not appear twice.
        var at = _targets.FindIndex(x => x.Key == key);
        if (at >= 0) _targets[at] = t; else _targets.Add(t);
        _targetByKey[key] = t;
        RecordKeyInRegistry(Store, key);
        ApplySavedToTarget(t);
    }

    public bool HasCustomEntry(string key) => !string.IsNullOrEmpty(key) && Store.GetInt(PrefHas + key) == 1;

    public static float ClampScale(float s) => Math.Clamp(s, MinScale, MaxScale);

    /// <summary>
    /// Writes one element's layout and flushes the store. The place must be measured y up and the
    /// scale must be a factor of the default; it is limited to 0.5 to 1.6 here, so 2 is stored as
    /// 1.6. The key also goes into the registry, so that a full reset finds it later.
    /// </summary>
    public static void SaveEntry(IKeyValueStore store, string key, Vector2 anchoredPos, float scale)
    {
        if (string.IsNullOrEmpty(key)) return;
        store.SetInt(PrefHas + key, 1);
        store.SetFloat(PrefPosX + key, anchoredPos.X);
        store.SetFloat(PrefPosY + key, anchoredPos.Y);
        store.SetFloat(PrefScale + key, ClampScale(scale));
        RecordKeyInRegistry(store, key);
        store.Save();
    }

    /// <summary>
    /// Returns false, with zero place and scale 1, unless the entry's flag is exactly 1. The flag
    /// is what separates a place stored as (0, 0) from no entry at all.
    /// </summary>
    public static bool TryLoadEntry(IKeyValueStore store, string key, out Vector2 anchoredPos, out float scale)
    {
        anchoredPos = Vector2.Zero;
        scale = 1;
        if (string.IsNullOrEmpty(key) || store.GetInt(PrefHas + key) != 1) return false;
        anchoredPos = new Vector2(store.GetFloat(PrefPosX + key), store.GetFloat(PrefPosY + key));
        // A stored number that is not a number reads as the default scale.
        var s = store.GetFloat(PrefScale + key, 1);
        // The finite test has to come before the clamp, since Math.Clamp passes NaN through
        // unchanged.
        scale = ClampScale(float.IsFinite(s) ? s : 1);
        // One bad coordinate discards both, and the entry still counts as found, so the element
        // goes to (0, 0) with its stored scale.
        if (!float.IsFinite(anchoredPos.X) || !float.IsFinite(anchoredPos.Y)) anchoredPos = Vector2.Zero;
        return true;
    }

    public static void ResetEntry(IKeyValueStore store, string key)
    {
        ClearKeysOnly(store, key);
        store.Save();
    }

    /// <summary>Clears the saved layout of every key the registry ever held and of the given keys; the registry itself stays.</summary>
    public static void ResetAllSavedEntries(IKeyValueStore store, IEnumerable<string>? explicitKeys = null)
    {
        // Splitting an empty registry yields one empty string, which the length test skips.
        foreach (var k in store.GetString(PrefRegistry).Split(',')) if (k.Length > 0) ClearKeysOnly(store, k);
        if (explicitKeys != null) foreach (var k in explicitKeys) if (!string.IsNullOrEmpty(k)) ClearKeysOnly(store, k);
        store.Save();
    }

    /// <summary>
    /// Deletes the four values of one entry without flushing, so that a reset of many keys saves
    /// once at the end. Callers have to call Save themselves.
    /// </summary>
    public static void ClearKeysOnly(IKeyValueStore store, string key)
    {
        store.DeleteKey(PrefHas + key);
        store.DeleteKey(PrefPosX + key);
        store.DeleteKey(PrefPosY + key);
        store.DeleteKey(PrefScale + key);
    }

    /// <summary>
    /// Keeps a comma-separated list of keys without duplicates: adding "b" to "a" gives "a,b", and
    /// adding "a" again changes nothing. A key must not contain a comma, because it would be read
    /// back as two keys. Nothing is flushed here.
    /// </summary>
    public static void RecordKeyInRegistry(IKeyValueStore store, string key)
    {
        var list = store.GetString(PrefRegistry);
        if (list.Length == 0) { store.SetString(PrefRegistry, key); return; }
        foreach (var k in list.Split(',')) if (string.Equals(k, key, StringComparison.Ordinal)) return;
        store.SetString(PrefRegistry, list + "," + key);
    }

    public void ApplySavedToAll()
    {
        foreach (var t in _targets) ApplySavedToTarget(t);
    }

    /// <summary>
    /// Puts an element at its stored layout, or at its registered defaults when there is none. Only
    /// the stored branch clamps, as a stored place may come from a screen of another size.
    /// </summary>
    public void ApplySavedToTarget(LayoutTarget? t)
    {
        if (t?.Rt == null) return;
        if (TryLoadEntry(Store, t.Key, out var pos, out var s))
        {
            t.Rt.SetAnchoredPositionYUp(pos);
            // The scale goes on before the clamp, because the clamp measures the box at its
            // current size.
            ApplyFactor(t, s);
            ClampTargetInsideSafeArea(t);
        }
        else
        {
            t.Rt.SetAnchoredPositionYUp(t.DefaultAnchoredPos);
            t.Rt.LocalScale = t.DefaultScale;
        }
    }

    /// <summary>The element's scale relative to its default, unlimited.</summary>
    public static float ScaleFactorOf(LayoutTarget t) => t.DefaultScale.X <= 0.001f ? 1 : t.Rt.LocalScale.X / t.DefaultScale.X;

    /// <summary>
    /// Takes a factor of the registered scale, not an absolute one: with a default of 0.8, a factor
    /// of 1.5 gives 1.2. It undoes ScaleFactorOf, which reads the factor from X alone. Z is set to
    /// 1.
    /// </summary>
    private static void ApplyFactor(LayoutTarget t, float s) => t.Rt.LocalScale = new Vector3(s * t.DefaultScale.X, s * t.DefaultScale.Y, 1);

    /// <summary>
    /// At least half of the element, or 36 units when it is larger than 72, stays inside the safe
    /// area on each axis; a shift of 0.01 units or less is left alone.
    /// </summary>
    public void ClampTargetInsideSafeArea(LayoutTarget? t)
    {
        if (_safeRt == null || t?.Rt == null) return;
        var (min, max) = BoxInSafe(t.Rt);
        var safe = _safeRt.Size;
        // The part that must stay visible: a box 200 wide needs 36 units, a box 50 wide needs 25.
        var m = MathF.Min((max.X - min.X) / 2, 36);
        var n = MathF.Min((max.Y - min.Y) / 2, 36);
        float dx = 0, dy = 0;
        // Each axis gets the smallest shift that restores that part. With 36 needed, a right edge
        // at 10 moves the element by 26; in an area 1920 wide, a left edge at 1900 is past the
        // limit of 1884 and moves it by -16.
        if (max.X < m) dx = m - max.X;
        else if (min.X > safe.X - m) dx = -(min.X - (safe.X - m));
        if (max.Y < n) dy = n - max.Y;
        else if (min.Y > safe.Y - n) dy = -(min.Y - (safe.Y - n));
        if (MathF.Abs(dx) <= 0.01f && MathF.Abs(dy) <= 0.01f) return;
        // The shift is in the safe area's units (y down); the anchored position is in the parent's.
        var parentScale = t.Rt.ParentRect?.ScreenScale ?? Vector2.One;
        var safeScale = _safeRt.ScreenScale;
        // Converts through screen units: multiply by the safe area's scale, divide by the
        // parent's. With scales 2 and 1, a shift of 10 becomes 20 in the parent. A parent scale of
        // 0 uses 1 to avoid dividing by zero.
        var sx = parentScale.X == 0 ? 1 : safeScale.X / parentScale.X;
        var sy = parentScale.Y == 0 ? 1 : safeScale.Y / parentScale.Y;
        t.Rt.AnchoredPosition += new Vector2(dx * sx, dy * sy);
    }

    /// <summary>The element's bounding box in the safe area's local units (from its top-left, y down).</summary>
    private (Vector2 Min, Vector2 Max) BoxInSafe(RectTransform rt)
    {
        // Taking the extremes of all four corners keeps the box right for a rotated or scaled
        // element. Callers check that _safeRt is set before they come here.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 4; i++)
        {
            var p = _safeRt!.ScreenToLocal(new Vector2(c[i].X, c[i].Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    // ---- Edit mode ------------------------------------------------------------------------------

    public void EnterEditMode()
    {
        if (_safeRt == null) return;
        if (_overlayRoot == null) BuildOverlay();
        _editBackup.Clear();
        _savedActiveStates.Clear();
        // These objects go first, while their true state can still be read. If one is also a
        // registered element, TryAdd below keeps this first record instead of storing the forced
        // "on" state.
        foreach (var o in _extraForcedVisible)
        {
            if (!o.IsAlive()) continue;
            _savedActiveStates[o] = o.ActiveSelf;
            o.SetActive(true);
        }
        foreach (var t in _targets)
        {
            if (!t.Rt.SceneObject.IsAlive()) continue;
            // Backed up even for elements that are not forced visible, since cancelling restores
            // every live element that has a backup.
            _editBackup[t.Key] = (t.Rt.GetAnchoredPositionYUp(), ScaleFactorOf(t));
            if (!t.ShowDuringEdit) continue;
            var o = t.Rt.SceneObject;
            _savedActiveStates.TryAdd(o, o.ActiveSelf);
            o.SetActive(true);
        }
        RebuildHandleBoxes();
        _overlayRoot!.SetActive(true);
        _overlayRoot.Transform.SetAsLastSibling();
        // Looks the last selection up again by key, because Register may have replaced its object
        // and the boxes compare by reference. Without a match the first element is selected, or
        // none if the list is empty.
        var keep = _selectedTarget != null && _targetByKey.TryGetValue(_selectedTarget.Key, out var again) ? again : _targets.FirstOrDefault();
        SelectTarget(keep);
        SyncHandleBoxesToTargets();
    }

    /// <summary>
    /// Ends the edit: true stores the layouts, false returns to the backup. The HUD's back key
    /// calls it with false. Before the overlay has been built it does nothing.
    /// </summary>
    public void ExitEditMode(bool saveChanges)
    {
        if (_overlayRoot == null) return;
        if (saveChanges)
        {
            foreach (var t in _targets)
            {
                if (!t.Rt.SceneObject.IsAlive()) continue;
                var pos = t.Rt.GetAnchoredPositionYUp();
                var s = ScaleFactorOf(t);
                // Writes only real changes: a move of more than 0.5 units (0.25 squared) or a
                // scale more than 0.01 away from 1. A move of 0.4 gives 0.16 and is not stored. An
                // existing entry is rewritten in any case, so that an element dragged back to its
                // default does not keep its old stored place.
                if (Vector2.DistanceSquared(pos, t.DefaultAnchoredPos) > 0.25f || MathF.Abs(s - 1) > 0.01f || HasCustomEntry(t.Key))
                    SaveEntry(Store, t.Key, pos, s);
            }
            Store.Save();
        }
        else
        {
            foreach (var t in _targets)
            {
                if (!t.Rt.SceneObject.IsAlive() || !_editBackup.TryGetValue(t.Key, out var b)) continue;
                t.Rt.SetAnchoredPositionYUp(b.Pos);
                ApplyFactor(t, b.Scale);
            }
        }
        _overlayRoot.SetActive(false);
        // Returns each forced object to the state it had on entry and skips those destroyed
        // meanwhile.
        foreach (var (o, was) in _savedActiveStates)
            if (o.IsAlive() && o.ActiveSelf != was) o.SetActive(was);
        _savedActiveStates.Clear();
        _editBackup.Clear();
    }

    /// <summary>
    /// Returns the selected element to its defaults and deletes its stored entry at once, without
    /// waiting for the save button.
    /// </summary>
    public void ResetSelectedTarget()
    {
        if (_selectedTarget is not { } t) return;
        t.Rt.SetAnchoredPositionYUp(t.DefaultAnchoredPos);
        t.Rt.LocalScale = t.DefaultScale;
        ResetEntry(Store, t.Key);
        UpdateToolbarState();
        SyncHandleBoxesToTargets();
    }

    /// <summary>
    /// Resets the live elements on screen, then clears the stored entries of all keys in the
    /// registry too, including keys that are not registered at the moment.
    /// </summary>
    public void ResetAllTargets()
    {
        var keys = new List<string>();
        foreach (var t in _targets)
        {
            if (!t.Rt.SceneObject.IsAlive()) continue;
            t.Rt.SetAnchoredPositionYUp(t.DefaultAnchoredPos);
            t.Rt.LocalScale = t.DefaultScale;
            keys.Add(t.Key);
        }
        ResetAllSavedEntries(Store, keys);
        UpdateToolbarState();
        SyncHandleBoxesToTargets();
    }

    /// <summary>
    /// Common path for every change of selection; null clears it. The toolbar is refreshed and may
    /// change sides so that it does not cover the element.
    /// </summary>
    public void SelectTarget(LayoutTarget? t)
    {
        _selectedTarget = t;
        UpdateToolbarState();
        UpdateToolbarPlacement();
        SyncHandleBoxesToTargets();
    }

    /// <summary>Selects the element registered under <paramref name="key"/> (tests and the boxes).</summary>
    public void SelectTarget(string key) => SelectTarget(_targetByKey.GetValueOrDefault(key));

    /// <summary>
    /// Expects the place y down, as AnchoredPosition holds it, unlike the y-up places in the store
    /// and the backup. Moving first and clamping afterwards lets the clamp measure the real box.
    /// </summary>
    public void ApplyTargetPositionClamped(LayoutTarget t, Vector2 anchoredPosYDown)
    {
        t.Rt.AnchoredPosition = anchoredPosYDown;
        ClampTargetInsideSafeArea(t);
        UpdateToolbarPlacement();
        SyncHandleBoxesToTargets();
    }

    /// <summary>
    /// Shared by the slider and the two step buttons. The buttons pass the slider's value plus or
    /// minus 0.1, so at 1.6 a further step asks for 1.7 and the clamp keeps 1.6.
    /// </summary>
    public void ApplySelectedScale(float s)
    {
        if (_selectedTarget is not { } t) return;
        ApplyFactor(t, ClampScale(s));
        ClampTargetInsideSafeArea(t);
        UpdateToolbarState();
        SyncHandleBoxesToTargets();
    }

    protected override void Update()
    {
        // Repeated each frame because elements can move, resize or be hidden by other code while
        // the editor is open.
        if (IsEditing) SyncHandleBoxesToTargets();
    }

    private void UpdateToolbarState()
    {
        if (_selectedTitleTxt != null)
            _selectedTitleTxt.Value = _selectedTarget != null ? "Düzenlenen: " + _selectedTarget.DisplayName : "Bir arayüz öğesine dokun & sürükle";
        var v = _selectedTarget != null ? ScaleFactorOf(_selectedTarget) : 1;
        // The percent sign stands in front, as Turkish writes it: a factor of 1.1 shows as "%110".
        // Exact halves round to the even number, so 1.125 shows as "%112".
        if (_scaleValTxt != null) _scaleValTxt.Value = "%" + ((int)MathF.Round(v * 100, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
        if (_scaleSlider == null) return;
        _updatingSlider = true;
        try { _scaleSlider.SetValueWithoutNotify(v); }
        finally { _updatingSlider = false; }
    }

    /// <summary>The toolbar stands at the top, 14 down; an element selected in the upper half sends it to the bottom, 16 up.</summary>
    private void UpdateToolbarPlacement()
    {
        if (_toolbarRt == null || _safeRt == null) return;
        var bottom = false;
        if (_selectedTarget is { } t && t.Rt.SceneObject.IsAlive())
        {
            var (min, max) = BoxInSafe(t.Rt);
            // BoxInSafe measures downwards, so the centre is turned into a height above the bottom
            // edge. In an area 1080 high the limit is 520: a box from 500 to 580 has its centre
            // 540 up and sends the toolbar down, one from 600 to 700 is 430 up and leaves it at
            // the top.
            var centreUp = _safeRt.Size.Y - (min.Y + max.Y) / 2;
            bottom = centreUp > _safeRt.Size.Y / 2 - 20;
        }
        var corner = bottom ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        _toolbarRt.SetYUp(corner, corner, corner, new Vector2(0, bottom ? 16 : -14), new Vector2(560, 124));
    }

    /// <summary>
    /// Replaces all drag boxes with one per live element. It runs on entry to edit mode, so an
    /// element registered during an edit gets its box the next time. The start size and place do
    /// not matter, as SyncHandleBoxesToTargets sets both.
    /// </summary>
    private void RebuildHandleBoxes()
    {
        foreach (var h in _handles) if (h.IsAlive()) SceneObject.Destroy(h.SceneObject);
        _handles.Clear();
        foreach (var t in _targets)
        {
            if (!t.Rt.SceneObject.IsAlive()) continue;
            var box = UiObjects.Create("DragBox_" + t.Key, _overlayRoot!.Transform);
            var centre = new Vector2(0.5f, 0.5f);
            box.SetYUp(centre, centre, centre, Vector2.Zero, new Vector2(40, 40));
            var fill = box.SceneObject.AddComponent<Image>();
            fill.Color = new Color(0.16f, 0.65f, 0.88f, 0.2f);
            var border = box.SceneObject.AddComponent<Outline>();
            border.EffectColor = new Color(0.32f, 0.84f, 1, 0.85f);
            border.EffectDistance = new Vector2(2, -2);
            var tagBg = UiObjects.Create("TagBg", box);
            tagBg.SetYUp(centre, centre, centre, Vector2.Zero, new Vector2(124, 22));
            var tagImg = tagBg.SceneObject.AddComponent<Image>();
            tagImg.Color = new Color(0.04f, 0.06f, 0.1f, 0.84f);
            // The name tag lets presses through to the box, which is the object that handles them.
            tagImg.RaycastTarget = false;
            var tag = CreateLabel(tagBg, t.DisplayName, centre, Vector2.Zero, new Vector2(120, 20), 11, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
            tag.ResizeTextForBestFit = true;
            tag.ResizeTextMinSize = 8;
            tag.ResizeTextMaxSize = 11;
            var h = box.SceneObject.AddComponent<DragHandleBox>();
            h.Owner = this;
            h.Target = t;
            h.BoxRt = box;
            h.Fill = fill;
            h.Border = border;
            h.Tag = tag;
            _handles.Add(h);
        }
        // The new boxes were added after the toolbar, so it is moved to the end again to stay
        // above them.
        _toolbarRt?.SetAsLastSibling();
    }

    private void SyncHandleBoxesToTargets()
    {
        if (_safeRt == null) return;
        var safeSize = _safeRt.Size;
        foreach (var h in _handles)
        {
            if (h.Target == null || h.BoxRt == null) continue;
            // A hidden or destroyed element hides its box too, so there is nothing to drag for
            // something the player cannot see.
            var active = h.Target.Rt.SceneObject.IsAlive() && h.Target.Rt.SceneObject.ActiveInHierarchy;
            if (h.SceneObject.ActiveSelf != active) h.SceneObject.SetActive(active);
            if (!active) continue;
            var (min, max) = BoxInSafe(h.Target.Rt);
            // Leaves 3 units around the element on each side, but is never smaller than 34 by 28,
            // so tiny elements can still be grabbed: one of 20 by 20 would give 26 by 26 and gets
            // 34 by 28.
            var size = Vector2.Max(max - min + new Vector2(6, 6), new Vector2(34, 28));
            // The boxes are centred in the overlay, which covers the safe area.
            h.BoxRt.AnchoredPosition = (min + max) / 2 - safeSize / 2;
            h.BoxRt.SizeDelta = size;
            var selected = ReferenceEquals(h.Target, _selectedTarget);
            if (h.Fill != null) h.Fill.Color = selected ? new Color(0.95f, 0.72f, 0.18f, 0.28f) : new Color(0.16f, 0.65f, 0.88f, 0.16f);
            if (h.Border != null) h.Border.EffectColor = selected ? new Color(1, 0.86f, 0.25f, 1) : new Color(0.32f, 0.84f, 1, 0.78f);
            if (h.Tag != null) h.Tag.Color = selected ? new Color(1, 0.94f, 0.6f, 1) : Color.White;
        }
    }

    /// <summary>
    /// Runs once, on the first entry to edit mode; later edits reuse the overlay. It is stretched
    /// over the safe area, which the placement of the drag boxes relies on.
    /// </summary>
    private void BuildOverlay()
    {
        var root = UiObjects.CreateStretched("HudLayoutEditorOverlay", _safeRt!);
        _overlayRoot = root.SceneObject;
        _overlayRoot.AddComponent<Image>().Color = new Color(0.02f, 0.04f, 0.08f, 0.34f);
        _toolbarRt = UiObjects.Create("HudEditorToolbar", root);
        _toolbarRt.SetYUp(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(560, 124));
        _toolbarRt.SceneObject.AddComponent<Image>().Color = new Color(0.06f, 0.08f, 0.12f, 0.96f);
        var o = _toolbarRt.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.84f, 0.67f, 0.29f, 0.9f);
        o.EffectDistance = new Vector2(1.6f, -1.6f);
        Vector2 tl = new(0, 1), tr = Vector2.One, bl = Vector2.Zero, br = Vector2.UnitX;
        _selectedTitleTxt = CreateLabel(_toolbarRt, "Arayüz Düzenleyici", tl, new Vector2(16, -10), new Vector2(360, 26), 17, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(1, 0.88f, 0.56f, 1));
        CreateLabel(_toolbarRt, "Sürükle: Taşı  •  Kaydır: Boyutlandır", tr, new Vector2(-16, -10), new Vector2(210, 24), 12, FontStyle.Normal, TextAnchor.MiddleRight, new Color(0.74f, 0.84f, 0.95f, 1));
        CreateLabel(_toolbarRt, "Boyut", tl, new Vector2(16, -42), new Vector2(64, 28), 14, FontStyle.Bold, TextAnchor.MiddleLeft, new Color(0.92f, 0.94f, 0.98f, 1));
        var buttonColor = new Color(0.22f, 0.25f, 0.32f, 0.95f);
        CreateBtn(_toolbarRt, "-", tl, new Vector2(82, -42), new Vector2(34, 28), 16, buttonColor, () => ApplySelectedScale(SliderValue - 0.1f));
        var sliderRt = UiObjects.Create("ScaleSlider", _toolbarRt);
        sliderRt.SetYUp(tl, tl, tl, new Vector2(122, -42), new Vector2(290, 28));
        _scaleSlider = CreateCompactSlider(sliderRt, 10, new Color(0.14f, 0.16f, 0.22f, 1), new Color(0.84f, 0.66f, 0.25f, 1), new Color(1, 0.9f, 0.45f, 1), 24, 10, null, null);
        // The range and start value are set before the listener is added, so that setting up the
        // slider does not rescale an element.
        _scaleSlider.MinValue = MinScale;
        _scaleSlider.MaxValue = MaxScale;
        _scaleSlider.SetValueWithoutNotify(1);
        _scaleSlider.OnValueChanged.AddListener(v => { if (!_updatingSlider) ApplySelectedScale(v); });
        CreateBtn(_toolbarRt, "+", tl, new Vector2(418, -42), new Vector2(34, 28), 16, buttonColor, () => ApplySelectedScale(SliderValue + 0.1f));
        _scaleValTxt = CreateLabel(_toolbarRt, "%100", tr, new Vector2(-16, -42), new Vector2(76, 28), 14, FontStyle.Bold, TextAnchor.MiddleRight, new Color(1, 0.9f, 0.45f, 1));
        CreateBtn(_toolbarRt, "Öğe Sıfırla", bl, new Vector2(16, 12), new Vector2(118, 34), 13, new Color(0.25f, 0.28f, 0.36f, 0.96f), ResetSelectedTarget);
        CreateBtn(_toolbarRt, "Tümünü Sıfırla", bl, new Vector2(142, 12), new Vector2(130, 34), 13, new Color(0.38f, 0.22f, 0.14f, 0.96f), ResetAllTargets);
        CreateBtn(_toolbarRt, "İptal", br, new Vector2(-138, 12), new Vector2(104, 34), 13, new Color(0.46f, 0.14f, 0.14f, 0.96f), () => ExitEditMode(false));
        CreateBtn(_toolbarRt, "Kaydet", br, new Vector2(-16, 12), new Vector2(114, 34), 14, new Color(0.14f, 0.44f, 0.24f, 0.98f), () => ExitEditMode(true));
        _overlayRoot.SetActive(false);
    }

    private Text CreateLabel(RectTransform parent, string text, Vector2 corner, Vector2 pos, Vector2 size, int fontSize, FontStyle style, TextAnchor align, Color color)
    {
        var rt = UiObjects.Create("Lbl", parent);
        rt.SetYUp(corner, corner, corner, pos, size);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Font = _font ?? GameHUDController.GetUIFont();
        t.FontSize = fontSize;
        t.FontStyle = style;
        t.Alignment = align;
        t.Color = color;
        t.RaycastTarget = false;
        t.Value = text;
        return t;
    }

    private Button CreateBtn(RectTransform parent, string text, Vector2 corner, Vector2 pos, Vector2 size, int fontSize, Color color, Action onClick)
    {
        var rt = UiObjects.Create("Btn_" + text, parent);
        rt.SetYUp(corner, corner, corner, pos, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color;
        var o = rt.SceneObject.AddComponent<Outline>();
        o.EffectColor = new Color(0.82f, 0.66f, 0.3f, 0.65f);
        o.EffectDistance = new Vector2(1, -1);
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var label = CreateLabel(rt, text, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, FontStyle.Bold, TextAnchor.MiddleCenter, Color.White);
        // Stretching makes the label fill the button, so the size passed above does not last.
        label.RectTransform.Stretch();
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// A left-to-right slider on <paramref name="rt"/>: a bar of <paramref name="barHeight"/>
    /// across it with its fill, and a handle moving inside an area inset <paramref name="handleInset"/>.
    /// </summary>
    public static Slider CreateCompactSlider(RectTransform rt, float barHeight, Color bar, Color fill, Color handle, float handleSize, float handleInset, Sprite? barSprite, Sprite? handleSprite)
    {
        Vector2 left = new(0, 0.5f), right = new(1, 0.5f);
        var bg = UiObjects.Create("Background", rt);
        bg.SetYUp(left, right, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, barHeight));
        var bgImg = bg.SceneObject.AddComponent<Image>();
        bgImg.Color = bar;
        var area = UiObjects.Create("FillArea", rt);
        area.SetYUp(left, right, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0, barHeight));
        var fillRt = UiObjects.CreateStretched("Fill", area);
        var fillImg = fillRt.SceneObject.AddComponent<Image>();
        fillImg.Color = fill;
        fillImg.RaycastTarget = false;
        if (barSprite != null)
        {
            bgImg.Sprite = fillImg.Sprite = barSprite;
            bgImg.Type = fillImg.Type = ImageType.Sliced;
        }
        var slide = UiObjects.Create("HandleSlideArea", rt);
        // The negative width shortens the area by the inset at both ends: a slider 290 wide with
        // inset 10 leaves 270 for the handle.
        slide.SetYUp(left, right, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * handleInset, handleSize));
        var h = UiObjects.Create("Handle", slide);
        h.SizeDelta = new Vector2(handleSize, 0);
        var hImg = h.SceneObject.AddComponent<Image>();
        hImg.Color = handle;
        if (handleSprite != null) hImg.Sprite = handleSprite;
        var slider = rt.SceneObject.AddComponent<Slider>();
        slider.TargetGraphic = hImg;
        slider.FillRect = fillRt;
        slider.HandleRect = h;
        slider.Direction = SliderDirection.LeftToRight;
        return slider;
    }

    /// <summary>The drag box of one element in edit mode: a press selects it, a drag moves it.</summary>
    public sealed class DragHandleBox : Component, IPointerDownHandler, IDragHandler
    {
        public VelmoraHudLayoutCustomizer? Owner;
        public LayoutTarget? Target;
        public RectTransform? BoxRt;
        public Image? Fill;
        public Outline? Border;
        public Text? Tag;
        /// <summary>
        /// Where the press and the element were when the drag began, both in the parent's units;
        /// OnDrag measures from them.
        /// </summary>
        private Vector2 _startLocalInParent, _startAnchoredPos;

        public void OnPointerDown(PointerEventData e)
        {
            if (Owner == null || Target == null) return;
            Owner.SelectTarget(Target);
            if (Target.Rt.ParentRect is { } parent) _startLocalInParent = parent.ScreenToLocal(e.Position);
            _startAnchoredPos = Target.Rt.AnchoredPosition;
        }

        public void OnDrag(PointerEventData e)
        {
            if (Owner == null || Target == null) return;
            // The place is worked out from the start of the drag, not from the last event: pressed
            // at 100 with the element at 20, a pointer at 130 gives 50. So clamping at the border
            // adds up no error, and the element meets the pointer again when it comes back.
            // Without a parent rect, the event's own delta is added instead.
            var pos = Target.Rt.ParentRect is { } parent
                ? _startAnchoredPos + (parent.ScreenToLocal(e.Position) - _startLocalInParent)
                : Target.Rt.AnchoredPosition + e.Delta;
            Owner.ApplyTargetPositionClamped(Target, pos);
        }
    }
}
