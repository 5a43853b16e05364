using System.Globalization;
using Velmora.Client.Data;
using Velmora.Engine.Ui;
using Velmora.Engine.World3D;

namespace Velmora.Client.Ui.Hud;

// Nameplates, damage numbers and the target bar over the world.
public sealed partial class GameHUDController
{
    private Text? _targetNameText, _targetHpText;
    private Image? _targetHpFill;

    private void InitializeNameplateAndDamagePools() { }

    private void UpdateScreenNameplates(Camera camera) { }

    private void UpdateDamageNumbers(Camera camera) { }

    private void OnTargetUpdated(uint vid, string name, int minHp, int maxHp, byte percent)
    {
        if (_targetPanel == null) return;
        _targetPanel.SetActive(vid != 0);
        if (vid == 0) return;
        if (_targetNameText != null) _targetNameText.Value = EscapeRichText(name);
        var p = Math.Clamp((int)percent, 0, 100);
        if (_targetHpFill != null) _targetHpFill.FillAmount = p / 100f;
        if (_targetHpText != null) _targetHpText.Value = p.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>One floating damage number of the HUD's pool.</summary>
    public readonly record struct DamageNumber(System.Numerics.Vector3 Position, string Text, bool Green, float LifeSeconds, double ShownAt);

    public const int DamageNumberPoolSize = 24;
    private readonly List<DamageNumber> _damageNumbers = new();
    public IReadOnlyList<DamageNumber> DamageNumbers => _damageNumbers;

    /// <summary>Shows a damage number unless the settings switch them off; the oldest gives way when the pool is full.</summary>
    public void OnDamageNumberSpawned(System.Numerics.Vector3 position, int damage, byte flags, bool isTaken)
    {
        if (!VelmoraSettings.ShowDamageNumbers) return;
        var now = Time.RealtimeSinceStartup;
        _damageNumbers.RemoveAll(d => now - d.ShownAt >= d.LifeSeconds);
        if (_damageNumbers.Count >= DamageNumberPoolSize) _damageNumbers.RemoveAt(0);
        var life = (flags & (16 | 32)) != 0 ? 1.25f : 1f;
        _damageNumbers.Add(new DamageNumber(position, DamageNumberText(damage, flags, isTaken), (flags & 2) != 0, life, now));
    }

    /// <summary>"KAÇINDI" for a dodge, "BLOK" for a block, "MISS" for no damage, else the number with its critical and piercing marks.</summary>
    public static string DamageNumberText(int damage, byte flags, bool isTaken)
    {
        if ((flags & 4) != 0) return "KAÇINDI";
        if ((flags & 8) != 0) return "BLOK";
        if (damage <= 0) return "MISS";
        var text = (isTaken ? "-" : "") + damage.ToString(CultureInfo.InvariantCulture);
        var pierce = (flags & 16) != 0;
        var crit = (flags & 32) != 0;
        return pierce && crit ? text + "!!" : pierce || crit ? text + "!" : text;
    }
}
