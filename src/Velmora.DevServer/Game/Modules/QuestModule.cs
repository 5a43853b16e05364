using System.Globalization;
using Velmora.DevServer.Game.Items;
using Velmora.DevServer.Protocol;

namespace Velmora.DevServer.Game.Modules;

/// <summary>
/// A small quest: "/gorev" gives its letter and the first info; opening the letter (66) shows a
/// dialog, an answer (29) moves the counter, the second answer ends the quest and closes the
/// letter. The dungeon teleport quest ("dtp_qid" on entering) asks for the dungeon by an
/// "[INPUT" dialog and answers the typed index (30) with a line. The village headman's talk
/// (a click on him) runs pages with a question, a choice list, line breaks and a last page; taking
/// his quest gives a letter with a counter and a clock and two markers, one on him and one on
/// a spot by the lake.
/// </summary>
internal sealed class QuestModule : IGameModule
{
    public const byte ScriptButtonHeader = 66, ScriptAnswerHeader = 29, QuestInputHeader = 30;
    public const ushort DemoQuest = 12;
    public const uint DungeonQuest = 40;
    public const ushort HeadmanQuest = 14;
    public const uint HeadmanVid = 91020;
    public const string HeadmanName = "Köy Muhtarı", HeadmanQuestTitle = "Muhtarın Ricası";
    public const int HeadmanMarker = 1, LakeMarker = 2;
    /// <summary>Where the lake spot's marker stands, from the player's position when the quest is taken (server units).</summary>
    public static readonly (int Dx, int Dy) LakeSpotOffset = (-2200, -1800);

    /// <summary>The headman's pages, in the order the talk reaches them.</summary>
    public enum TalkPage { None, Greeting, Offer, Later, Taken }

    public static readonly IReadOnlyDictionary<TalkPage, string> TalkScripts = new Dictionary<TalkPage, string>
    {
        [TalkPage.Greeting] = "Hoş geldin yolcu![ENTER]Köyümüz günlerdir kurtlardan çekiyor.[ENTER]Bana yardım eder misin?[QUESTION 1;Anlat bakalım|2;Vazgeç]",
        [TalkPage.Offer] = "Göldeki kurtlar sürüyü dağıttı.[ENTER]Beşini avlarsan ödülün hazır.[SELECT]Kabul ediyorum|Biraz düşüneyim|Kapat",
        [TalkPage.Later] = "Peki, acele etme.[ENTER]Kararını verince yine gel.",
        [TalkPage.Taken] = "Görev günlüğüne yazıldı.[ENTER]Kurtları ve beni haritanda işaretledim.[DONE]",
    };

    private sealed class Progress
    {
        public int Step;
        public TalkPage Talk;
    }

    public void Register(GameHandlerTable table)
    {
        table.Packet(ScriptButtonHeader, ButtonAsync);
        table.Packet(ScriptAnswerHeader, AnswerAsync);
        table.Packet(QuestInputHeader, InputAsync);
        table.Command("/gorev", GiveAsync);
        table.OnEnteredGame(s => s.SendAsync(ServerPackets.ChatLine(5, 0, 0, "dtp_qid " + DungeonQuest.ToString(CultureInfo.InvariantCulture))));
        table.OnEnteredGame(SendNamedPlacesAsync);
    }

    /// <summary>A portal of the demo village, east of the start (server units from the player's start).</summary>
    public const string PortalName = "Köy Kapısı";
    public static readonly (int Dx, int Dy) PortalOffset = (2400, -600);

    /// <summary>The map's named places for the big map: the shopkeepers and the headman beside the player, and the village portal.</summary>
    private static Task SendNamedPlacesAsync(GameSession s)
    {
        if (!s.Host.Options.Shops) return Task.CompletedTask;
        var (x, y) = CharacterItems.Change(s, (c, _) => (c.X, c.Y));
        if (MapBaseOf(x, y) is not var (bx, by)) return Task.CompletedTask;
        var places = DemoNpcs.All.Where(n => n.EntityType == 1).Select(n => ((byte)1, n.Name, x + n.Dx - bx, y + n.Dy - by)).ToList();
        places.Add((3, PortalName, x + PortalOffset.Dx - bx, y + PortalOffset.Dy - by));
        return s.SendAsync(ServerPackets.NpcPositions(places));
    }

    /// <summary>The corner of the start map (4 × 5 blocks of 25,600) that holds a position, if any.</summary>
    public static (int X, int Y)? MapBaseOf(int x, int y)
    {
        foreach (var empire in new byte[] { 1, 2, 3 })
        {
            var (sx, sy) = GameChannel.StartPosition(empire);
            int bx = sx - 48000, by = sy - 52000;
            if (x >= bx && y >= by && x < bx + 4 * 25600 && y < by + 5 * 25600) return (bx, by);
        }
        return null;
    }

    /// <summary>A dialog page (skin 1); skin 0 carries only letter tags and shows nothing.</summary>
    private static byte[] Script(string text, byte skin = 1) => ServerPackets.ScriptText(skin, ServerPackets.Cp1254(text));

    /// <summary>A click on the headman starts his talk from the greeting.</summary>
    public static Task TalkAsync(GameSession s, DemoNpcs.Npc npc)
    {
        s.State<Progress>().Talk = TalkPage.Greeting;
        return s.SendAsync(Script(TalkScripts[TalkPage.Greeting]));
    }

    private static Task TalkAnswerAsync(GameSession s, Progress progress, byte answer)
    {
        var next = (progress.Talk, answer) switch
        {
            (TalkPage.Greeting, 0) => TalkPage.Offer,
            (TalkPage.Offer, 0) => TalkPage.Taken,
            (TalkPage.Offer, 1) => TalkPage.Later,
            _ => TalkPage.None,
        };
        progress.Talk = next == TalkPage.Taken ? TalkPage.None : next;
        switch (next)
        {
            case TalkPage.None:
                // The talk ends; a last page of only the done mark closes what the player still sees.
                return answer == 255 ? s.SendAsync(Script("[DONE]")) : Task.CompletedTask;
            case TalkPage.Taken:
                var (x, y) = CharacterItems.Change(s, (c, _) => (c.X, c.Y));
                var npc = DemoNpcs.ByVid(HeadmanVid)!;
                return s.SendAsync(
                    ServerPackets.QuestInfoPacket(HeadmanQuest, 0x3F, new WireValues
                    {
                        ["isBegin"] = 1, ["szTitle"] = HeadmanQuestTitle, ["szClockName"] = "Süre", ["iClockValue"] = 600,
                        ["szCounterName"] = "Kurt", ["iCounterValue"] = 0,
                    }),
                    ServerPackets.TargetCreate(HeadmanMarker, HeadmanName, HeadmanVid, 0),
                    ServerPackets.TargetUpdate(HeadmanMarker, x + npc.Dx, y + npc.Dy),
                    ServerPackets.TargetCreate(LakeMarker, "Göl kıyısı", 0, 1),
                    ServerPackets.TargetUpdate(LakeMarker, x + LakeSpotOffset.Dx, y + LakeSpotOffset.Dy),
                    Script($"[QUESTBUTTON idx;{HeadmanQuest}|name;{HeadmanQuestTitle}|icon_name;quest\\scroll_open.tga]" + TalkScripts[TalkPage.Taken]));
            default:
                return s.SendAsync(Script(TalkScripts[next]));
        }
    }

    private static Task GiveAsync(GameSession s, ChatCommand c)
    {
        s.State<Progress>().Step = 0;
        return s.SendAsync(
            ServerPackets.QuestInfoPacket(DemoQuest, 0x07, new WireValues { ["isBegin"] = 1, ["szTitle"] = "Göldeki Kurt", ["szClockName"] = "" }),
            ServerPackets.QuestInfoPacket(DemoQuest, 0x30, new WireValues { ["szCounterName"] = "Kurt", ["iCounterValue"] = 0 }),
            Script($"[QUESTBUTTON idx;{DemoQuest}|name;Göldeki Kurt|icon_name;scroll_open.tga]", skin: 0));
    }

    private static Task ButtonAsync(GameSession s, ClientPacket p)
    {
        var index = Convert.ToUInt32(ClientLayouts.Decode("TPacketCGScriptButton", p.Payload)["index"], CultureInfo.InvariantCulture);
        s.Saw(ScriptButtonHeader, index.ToString(CultureInfo.InvariantCulture));
        // A letter's page replaces whatever talk was on show.
        s.State<Progress>().Talk = TalkPage.None;
        if (index == DungeonQuest) return s.SendAsync(Script("Hangi zindan?[ENTER][INPUT]"));
        if (index == HeadmanQuest) return s.SendAsync(Script("Göldeki kurtlardan beşini avla.[ENTER]Süre dolmadan muhtara dön.[DONE]"));
        if (index != DemoQuest) return Task.CompletedTask;
        return s.SendAsync(Script("Göldeki kurtları avla.[ENTER]"));
    }

    private static Task AnswerAsync(GameSession s, ClientPacket p)
    {
        var answer = Convert.ToByte(ClientLayouts.Decode("TPacketCGScriptAnswer", p.Payload)["answer"], CultureInfo.InvariantCulture);
        s.Saw(ScriptAnswerHeader, answer.ToString(CultureInfo.InvariantCulture));
        var progress = s.State<Progress>();
        if (progress.Talk != TalkPage.None) return TalkAnswerAsync(s, progress, answer);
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
