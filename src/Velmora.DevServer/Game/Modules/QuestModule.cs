using System.Globalization;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// A small quest: "/gorev" gives its letter and the first info; opening the letter (66) shows a
/// dialog, an answer (29) moves the counter, the second answer ends the quest and closes the
/// letter. The dungeon teleport quest ("dtp_qid" on entering) asks for the dungeon by an
/// "[INPUT" dialog and answers the typed index (30) with a line.
/// </summary>
internal sealed class QuestModule : IGameModule
{
    public const byte ScriptButtonHeader = 66, ScriptAnswerHeader = 29, QuestInputHeader = 30;
    public const ushort DemoQuest = 12;
    public const uint DungeonQuest = 40;

    private sealed class Progress
    {
        public int Step;
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(ScriptButtonHeader, ButtonAsync);
        table.Packet(ScriptAnswerHeader, AnswerAsync);
        table.Packet(QuestInputHeader, InputAsync);
        table.Command("/gorev", GiveAsync);
        table.OnEnteredGame(s => s.SendAsync(ServerPackets.ChatLine(5, 0, 0, "dtp_qid " + DungeonQuest.ToString(CultureInfo.InvariantCulture))));
    }

    private static byte[] Script(string text) => ServerPackets.ScriptText(0, ServerPackets.Cp1254(text));

    private static Task GiveAsync(GameSession s, ChatCommand c)
    {
        s.State<Progress>().Step = 0;
        return s.SendAsync(
            ServerPackets.QuestInfoPacket(DemoQuest, 0x07, new WireValues { ["isBegin"] = 1, ["szTitle"] = "Göldeki Kurt", ["szClockName"] = "" }),
            ServerPackets.QuestInfoPacket(DemoQuest, 0x30, new WireValues { ["szCounterName"] = "Kurt", ["iCounterValue"] = 0 }),
            Script($"[QUESTBUTTON idx;{DemoQuest}|name;Göldeki Kurt|icon_name;scroll_open.tga]"));
    }

    private static Task ButtonAsync(GameSession s, ClientPacket p)
    {
        var index = Convert.ToUInt32(ClientLayouts.Decode("TPacketCGScriptButton", p.Payload)["index"], CultureInfo.InvariantCulture);
        s.Saw(ScriptButtonHeader, index.ToString(CultureInfo.InvariantCulture));
        if (index == DungeonQuest) return s.SendAsync(Script("Hangi zindan?[ENTER][INPUT]"));
        if (index != DemoQuest) return Task.CompletedTask;
        return s.SendAsync(Script("Göldeki kurtları avla.[ENTER]"));
    }

    private static Task AnswerAsync(GameSession s, ClientPacket p)
    {
        var answer = Convert.ToByte(ClientLayouts.Decode("TPacketCGScriptAnswer", p.Payload)["answer"], CultureInfo.InvariantCulture);
        s.Saw(ScriptAnswerHeader, answer.ToString(CultureInfo.InvariantCulture));
        var progress = s.State<Progress>();
        progress.Step++;
        if (progress.Step == 1)
            return s.SendAsync(ServerPackets.QuestInfoPacket(DemoQuest, 0x20, new WireValues { ["iCounterValue"] = 1 }), Script("Bir kurt kaldı."));
        return s.SendAsync(
            ServerPackets.QuestInfoPacket(DemoQuest, 0x01, new WireValues { ["isBegin"] = 0 }),
            Script($"Görev tamam![QUESTBUTTON_CLOSE idx;{DemoQuest}]"));
    }

    private static Task InputAsync(GameSession s, ClientPacket p)
    {
        var text = (string)ClientLayouts.Decode("TPacketCGQuestInputString", p.Payload)["message"]!;
        s.Saw(QuestInputHeader, text);
        return s.SendAsync(ServerPackets.ChatLine(1, 0, 0, "Zindana ışınlanıyorsun: " + text));
    }
}
