/*
 * Keeps the quest records, the list of open letters and the target markers up to date from server
 * packets, and sends the player's answers back. Quest packets and letter tags inside scripts both
 * write to QuestInfo, whereas LetterOrder gains entries from tags alone. A script first has its
 * letter tags taken out and then goes to the listeners as a dialog, unless a recent dungeon
 * teleport suppresses it. Changes are announced through events on Hub.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Client.Fx;
using Velmora.Client.Net;
using Velmora.Engine.Core;
using static Velmora.Client.Session.GameNetworkManager;

namespace Velmora.Client.Session.Features;

/// <summary>Quests and NPC scripts: quest information, the letters, dialogs and the quest target markers.</summary>
internal sealed class QuestFeature : SessionFeature
{
    internal QuestFeature(GameNetworkManager hub) : base(hub) { }

    /// <summary>How long after a dungeon teleport by quest a dialog asking for text is dropped (the teleport answers it).</summary>
    public const double InputSuppressionSeconds = 1.8;

    /// <summary>
    /// Group 1 tells an opening tag from a closing one, group 2 is the body up to the bracket, as
    /// in [QUESTBUTTON idx;5|name;Hunt].
    /// </summary>
    private static readonly Regex LetterTag = new(@"\[(QUESTBUTTON(?:_CLOSE)?)\s+([^\]]+)\]", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private readonly Dictionary<int, QuestTargetMarker> _questTargets = new();
    /// <summary>
    /// Negative infinity lies before any clock value, so nothing is suppressed until a teleport
    /// sets a time.
    /// </summary>
    private double _inputSuppressedUntil = double.NegativeInfinity;

    public Dictionary<uint, TPacketGCQuestInfo> QuestInfo { get; } = new();
    /// <summary>
    /// Indexes in the order their letters arrived. A quest can have a record in QuestInfo without a
    /// letter here.
    /// </summary>
    public List<uint> LetterOrder { get; } = new();
    public IReadOnlyDictionary<int, QuestTargetMarker> QuestTargets => _questTargets;

    internal override void Reset(SessionResetScope scope)
    {
        // Scopes below Reconnect keep quests and markers.
        if (scope < SessionResetScope.Reconnect) return;
        ClearQuestInfoAndLetters();
        _questTargets.Clear();
    }

    public void ClearQuestInfoAndLetters()
    {
        QuestInfo.Clear();
        LetterOrder.Clear();
        Hub.RaiseLettersChanged();
    }

    /// <summary>
    /// An unknown index gets a blank record with empty strings, which is not yet in the dictionary:
    /// the caller has to store it.
    /// </summary>
    private TPacketGCQuestInfo Stored(uint index) =>
        QuestInfo.TryGetValue(index, out var q) ? q : new TPacketGCQuestInfo
        {
            wIndex = (ushort)index, szTitle = "", szClockName = "", szCounterName = "", szIconFileName = "",
        };

    internal void HandleQuestInfoPacket(byte header, PacketReader reader)
    {
        var p = TPacketGCQuestInfo.Read(header, reader);
        uint index = p.wIndex;
        var f = p.bFlag;
        // A begin flag with the value 0 means the quest is over, so both record and letter go.
        if ((f & TPacketGCQuestInfo.FlagIsBegin) != 0 && p.isBegin == 0)
        {
            QuestInfo.Remove(index);
            LetterOrder.Remove(index);
        }
        else
        {
            var q = Stored(index);
            // A packet carries just the fields its flags name; the rest keep their stored values.
            // A title followed by a packet with a counter value leaves a record with both, and the
            // flags add up the same way.
            q.bFlag |= f;
            if ((f & TPacketGCQuestInfo.FlagIsBegin) != 0) q.isBegin = p.isBegin;
            if ((f & TPacketGCQuestInfo.FlagTitle) != 0) q.szTitle = p.szTitle;
            if ((f & TPacketGCQuestInfo.FlagClockName) != 0) q.szClockName = p.szClockName;
            if ((f & TPacketGCQuestInfo.FlagClockValue) != 0) q.iClockValue = p.iClockValue;
            if ((f & TPacketGCQuestInfo.FlagCounterName) != 0) q.szCounterName = p.szCounterName;
            if ((f & TPacketGCQuestInfo.FlagCounterValue) != 0) q.iCounterValue = p.iCounterValue;
            if ((f & TPacketGCQuestInfo.FlagIconFileName) != 0) q.szIconFileName = p.szIconFileName;
            QuestInfo[index] = q;
        }
        Hub.RaiseLettersChanged();
    }

    internal void HandleScriptPacket(PacketReader reader)
    {
        var p = TPacketGCScript.Read(reader);
        // Letters are read before the suppression test, so a dropped dialog still updates them.
        var script = ReadQuestLetters(p.scriptText ?? "");
        if (Hub.Time.UnscaledTime < _inputSuppressedUntil && script.Contains("[INPUT", StringComparison.OrdinalIgnoreCase)) return;
        Hub.RaiseQuestScriptReceived(p.skin, script);
    }

    /// <summary>Takes the letter tags out of a script and applies each; the rest of the script is returned unchanged.</summary>
    public string ReadQuestLetters(string script)
    {
        // The plain search spares most scripts the regex; null comes back as an empty string.
        if (string.IsNullOrEmpty(script) || !script.Contains("[QUESTBUTTON", StringComparison.Ordinal)) return script ?? "";
        return LetterTag.Replace(script, m =>
        {
            ApplyLetterTag(m.Groups[1].Value == "QUESTBUTTON_CLOSE", m.Groups[2].Value);
            return "";
        });
    }

    private void ApplyLetterTag(bool close, string body)
    {
        uint index = 0;
        string name = "", icon = "";
        foreach (var item in body.Split('|'))
        {
            // Cut at the first semicolon, so a value may hold more of them: "name;a;b" gives the
            // value "a;b". Items without one are skipped.
            var cut = item.IndexOf(';', StringComparison.Ordinal);
            if (cut < 0) continue;
            var key = item[..cut];
            var value = item[(cut + 1)..];
            switch (key)
            {
                // Plain digits alone are accepted; a sign, a blank or an overflow gives 0.
                case "idx": index = uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? i : 0; break;
                case "name": name = value; break;
                case "icon_name": icon = value; break;
            }
        }
        // Closing takes the letter off the list but leaves the record in QuestInfo.
        if (close) LetterOrder.Remove(index);
        else
        {
            var q = Stored(index);
            // An empty or missing name or icon keeps the one already stored.
            if (name.Length > 0) q.szTitle = name;
            if (icon.Length > 0) q.szIconFileName = icon;
            QuestInfo[index] = q;
            // A letter sent again is updated in its old place and not listed twice.
            if (!LetterOrder.Contains(index)) LetterOrder.Add(index);
        }
        Hub.RaiseLettersChanged();
    }

    private bool CanSendScriptRequest => Hub.IsConnected && !Hub.IsWarpInProgress;

    public void OpenQuestLetter(uint index)
    {
        // An index without an open letter is not sent.
        if (!CanSendScriptRequest || !LetterOrder.Contains(index)) return;
        Hub.SendPacket(new TPacketCGScriptButton { index = index });
    }

    public void SendScriptAnswer(byte answer)
    {
        // Stricter than the other requests: an answer is also held back while the loading screen
        // is up.
        if (!CanSendScriptRequest || Frontend.VelmoraLoadingOverlay.IsLoading) return;
        Hub.SendPacket(new TPacketCGScriptAnswer { answer = answer });
        VelmoraAudioManager.Instance?.PlayUiClickSfx();
    }

    public void SendDungeonWarp(int dungeonIndex)
    {
        if (!CanSendScriptRequest || dungeonIndex is 3 or 4) return;
        var qid = Hub.DungeonTpQid;
        // With a quest id, the letter's button is pressed and the index follows as the typed
        // answer, so the two packets must keep this order. The suppression starts before them and
        // hides the question the server would show. Without an id the chat command does the job:
        // index 7 sends "/dungeontp 7".
        if (qid != 0)
        {
            _inputSuppressedUntil = Hub.Time.UnscaledTime + InputSuppressionSeconds;
            Hub.SendPacket(new TPacketCGScriptButton { index = qid });
            Hub.SendPacket(new TPacketCGQuestInputString { message = dungeonIndex.ToString(CultureInfo.InvariantCulture) });
            return;
        }
        Hub.SendChat(string.Format(CultureInfo.InvariantCulture, "/dungeontp {0}", dungeonIndex), 0);
    }

    // ---- Target markers ----------------------------------------------------------------------

    internal void HandleTargetCreatePacket(PacketReader reader)
    {
        // Each read moves the reader on, so all fields are read in packet order before anything is
        // decided.
        var id = reader.ReadInt32();
        var name = reader.ReadFixedString(33).Trim();
        var vid = reader.ReadUInt32();
        var type = reader.ReadByte();
        // Type 1 is not tied to an entity; with vid 0 its position comes from the update packets.
        if (type == 1) vid = 0;
        // Same entity and type: the name changes in place, the known position stays and no event
        // is raised. Otherwise a new marker replaces the old one.
        if (_questTargets.TryGetValue(id, out var old) && old.Vid == vid && old.Type == type)
        {
            old.Name = name;
            return;
        }
        _questTargets[id] = new QuestTargetMarker { Id = id, Name = name, Vid = vid, Type = type };
        Hub.RaiseQuestTargetCreated();
    }

    internal void HandleTargetUpdatePacket(PacketReader reader)
    {
        var id = reader.ReadInt32();
        var x = reader.ReadInt32();
        var y = reader.ReadInt32();
        // An update for an unknown marker is ignored; it does not create one.
        if (!_questTargets.TryGetValue(id, out var marker)) return;
        // A marker on a drawn entity takes the entity's live position instead.
        if (marker.Vid != 0 && Hub.TryGetEntitySceneObject(marker.Vid, out var obj) && obj.IsAlive()) return;
        marker.ServerX = x;
        marker.ServerY = y;
        marker.HasPos = true;
    }

    /// <summary>
    /// Deleting an id that is not there does nothing.
    /// </summary>
    internal void HandleTargetDeletePacket(PacketReader reader) => _questTargets.Remove(reader.ReadInt32());
}
