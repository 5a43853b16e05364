using System.Globalization;

namespace Velmora.Client.Session.Features;

/// <summary>
/// The security PIN: whether the lock is on, the server's dialog requests and the once-per-selection
/// check. No PIN is ever kept here: the sends hand it straight to the chat line and forget it.
/// </summary>
internal sealed class SecurityFeature : SessionFeature
{
    internal SecurityFeature(GameNetworkManager hub) : base(hub) { }

    public const int PinLength = 6;

    public bool IsSecurityActive { get; set; }
    public bool HasPendingSecurityDialog { get; set; }
    public bool PendingSecurityIsCreate { get; set; }
    public int PendingSecurityStat { get; set; } = -1;

    /// <summary>The "/open_security 0" line went out for this character selection.</summary>
    public bool CheckedThisSession { get; set; }

    internal override void Reset(SessionResetScope scope)
    {
        if (scope < SessionResetScope.CharacterSelect) return;
        CheckedThisSession = false;
        IsSecurityActive = false;
        HasPendingSecurityDialog = false;
    }

    /// <summary>A new selection with a security reset: the check runs again and no dialog is left waiting.</summary>
    public void ForgetSelectionCheck()
    {
        CheckedThisSession = false;
        HasPendingSecurityDialog = false;
    }

    /// <summary>The local character's update names the lock; the event only on a change.</summary>
    public void SetActiveFromCharacter(bool active)
    {
        if (active == IsSecurityActive) return;
        IsSecurityActive = active;
        Hub.RaiseSecurityStateChanged(active);
    }

    /// <summary>The server's PIN words (first word, any letter case); true when the line was one of them.</summary>
    public bool ProcessSecurityCommand(string? rawText)
    {
        if (string.IsNullOrWhiteSpace(rawText)) return false;
        var words = rawText.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return false;
        bool Is(string word) => string.Equals(words[0], word, StringComparison.OrdinalIgnoreCase);

        if (Is("OpenSecurityCreate")) Open(true, 0);
        else if (Is("OpenSecurityDialog")) Open(false, 0);
        else if (Is("OpenSecurityDialog2"))
            Open(false, words.Length > 1 && int.TryParse(words[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : 0);
        else if (Is("CloseSecurityCreate") || Is("CloseSecurityDialog"))
        {
            IsSecurityActive = false;
            HasPendingSecurityDialog = false;
            PendingSecurityIsCreate = false;
            Hub.RaiseSecurityStateChanged(false);
            Hub.RaiseSecurityDialogClosed();
        }
        else return false;
        return true;
    }

    private void Open(bool create, int stat)
    {
        IsSecurityActive = true;
        HasPendingSecurityDialog = true;
        PendingSecurityIsCreate = create;
        PendingSecurityStat = stat;
        Hub.RaiseSecurityStateChanged(true);
        Hub.RaiseSecurityDialogRequested(create, stat);
    }

    public void SendOpenSecurity(bool manual) => Hub.SendChat(manual ? "/open_security 1" : "/open_security 0", 0);

    // Each send tells whether its line left, so the keypad never says "sent" for a PIN that stayed.
    public bool SendCreateSecurity(string? pin6, bool disableOnLogin) =>
        IsSendablePin(pin6) && Hub.TrySendChat("/create_security " + pin6 + " " + (disableOnLogin ? "1" : "0"), 0);

    public bool SendInputSecurity(string? pin6, bool disableOnLogin) =>
        IsSendablePin(pin6) && Hub.TrySendChat("/input_security " + pin6 + " " + (disableOnLogin ? "1" : "0"), 0);

    public bool SendChangeSecurityPassword(string? oldPin6, string? newPin6) =>
        IsSendablePin(oldPin6) && IsSendablePin(newPin6) && Hub.TrySendChat("/safebox_change_password " + oldPin6 + " " + newPin6, 0);

    /// <summary>
    /// Six characters, none of them a blank or a control character: such a character would shift
    /// the command's words and send part of the PIN where another word belongs.
    /// </summary>
    public static bool IsSendablePin(string? pin)
    {
        if (pin is not { Length: PinLength }) return false;
        foreach (var c in pin)
            if (char.IsWhiteSpace(c) || char.IsControl(c)) return false;
        return true;
    }
}
