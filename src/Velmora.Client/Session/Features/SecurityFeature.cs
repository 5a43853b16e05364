namespace Velmora.Client.Session.Features;

/// <summary>The security PIN: whether the lock is on, the server's dialog requests and the once-per-selection check.</summary>
internal sealed class SecurityFeature : SessionFeature
{
    internal SecurityFeature(GameNetworkManager hub) : base(hub) { }

    public bool IsSecurityActive { get; set; }
    public bool HasPendingSecurityDialog { get; set; }
    public bool PendingSecurityIsCreate { get; set; }
    public int PendingSecurityStat { get; set; }

    /// <summary>The "/open_security" line went out for this character selection.</summary>
    public bool CheckedThisSession { get; set; }

    internal override void Reset(SessionResetScope scope)
    {
        if (scope < SessionResetScope.CharacterSelect) return;
        CheckedThisSession = false;
        IsSecurityActive = false;
        HasPendingSecurityDialog = false;
    }

    /// <summary>The server's PIN words; true when the line was one of them.</summary>
    public bool ProcessSecurityCommand(string raw)
    {
        switch (raw.Trim())
        {
            case "OpenSecurityCreate":
                HasPendingSecurityDialog = true;
                PendingSecurityIsCreate = true;
                Hub.RaiseSecurityDialogRequested(true, PendingSecurityStat);
                return true;
            case "OpenSecurityDialog":
            case "OpenSecurityDialog2":
                HasPendingSecurityDialog = true;
                PendingSecurityIsCreate = false;
                Hub.RaiseSecurityDialogRequested(false, PendingSecurityStat);
                return true;
            case "CloseSecurityCreate":
            case "CloseSecurityDialog":
                HasPendingSecurityDialog = false;
                Hub.RaiseSecurityDialogClosed();
                return true;
            default:
                return false;
        }
    }
}
