using System.Text;
using Velmora.Client.Ui.Hud;
using Velmora.Client.Ui.Kit;
using Velmora.DevServer.Game.Modules;
using Velmora.DevServer.Protocol;
using Velmora.Engine.Input;
using Velmora.Engine.Ui;
using Velmora.Tests.Session;
using Velmora.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Tests.Hud;

/// <summary>The security keypad of the whole client against the DevServer's PIN lock.</summary>
[Trait(TestKinds.Key, TestKinds.WholeClient)]
[Collection(nameof(VelmoraWindowStack))]
public sealed class HudSecurityTests(ITestOutputHelper output)
{
    private const string Pin = "739204", Wrong = "111111", Changed = "582613";

    private static string Filled(int n) => string.Join("  ", Enumerable.Range(0, 6).Select(i => i < n ? "●" : "○"));

    [Fact]
    public async Task The_keypad_creates_unlocks_and_changes_the_PIN_and_the_PIN_is_nowhere_in_the_clear()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        List<string> Chats() => h.Seen(ClientHeaders.Chat);

        // A focused chat input loses the focus when the keypad comes up, so no digit goes there.
        h.Ui.Click("ChatInput");
        Assert.True(hud.IsPlayerTyping);
        h.Hub.SendOpenSecurity(true);
        h.WaitUntil(() => hud.IsSecurityModalOpen, "the create dialog");
        h.Ui.Step(2);
        Assert.False(hud.IsPlayerTyping);
        Assert.Equal(("Güvenlik Şifresi Oluştur", "İlk Kurulum", "Şifreyi Oluştur & Devam Et", false),
            (hud.SecurityTitle, hud.SecurityStatusPill, hud.SecurityPrimaryLabel, hud.IsSecurityChangeButtonShown));

        // Keyboard: five digits and Enter are refused and kept; a seventh digit is ignored; Backspace takes one back.
        h.Ui.Type(Pin[..5]);
        h.Ui.Press(Key.Enter);
        Assert.Equal(("Şifre tam 6 haneli rakam olmalıdır.", 5), (hud.SecurityFeedback!.Value, hud.SecurityDigitCount));
        h.Ui.Type(Pin[5..] + "9");
        Assert.Equal(Filled(6), hud.SecurityPinDisplay);
        h.Ui.Press(Key.Backspace);
        Assert.Equal(Filled(5), hud.SecurityPinDisplay);
        h.Ui.Type(Pin[5..]);
        // The back key leaves the keypad open, and a chat line cannot leave meanwhile.
        h.Ui.Press(Key.Escape);
        Assert.True(hud.IsSecurityModalOpen);
        var compact = h.Ui.Get<InputField>("ChatInput");
        compact.SetTextWithoutNotify("selam herkese");
        hud.SendChatFromUI(compact);
        Assert.Equal("selam herkese", compact.Value);
        h.Ui.Press(Key.Enter);
        // The press runs a frame, in which a quick server may already have answered.
        Assert.Contains(hud.SecurityFeedback.Value, new[] { "Sunucu doğrulanıyor...", SecurityModule.CreatedLine });
        Assert.Equal(0, hud.SecurityDigitCount);
        h.WaitUntil(() => !hud.IsSecurityModalOpen, "the created PIN closing the keypad");
        Assert.Equal(SecurityModule.CreatedLine, hud.SecurityFeedback.Value);
        Assert.Equal(new Velmora.Engine.Rendering.Color(0.45f, 0.96f, 0.58f, 1), hud.SecurityFeedback.Color);

        // The menu's "Güvenlik" asks again; now the PIN is entered. Keys: "Temizle" empties, "⌫" takes one.
        hud.ToggleUtilityMenu();
        h.Ui.Click("Btn_Güvenlik");
        h.WaitUntil(() => hud.IsSecurityModalOpen, "the enter dialog");
        Assert.Equal(("Güvenlik Kilidi", "Giriş Kilidi: AÇIK", true), (hud.SecurityTitle, hud.SecurityStatusPill, hud.IsSecurityChangeButtonShown));
        foreach (var (key, count) in new[] { ("1", 1), ("1", 2), (GameHUDController.SecurityKeyClear, 0), ("1", 1), (GameHUDController.SecurityKeyBack, 0), (GameHUDController.SecurityKeyBack, 0) })
        {
            h.Ui.Click("SecurityKey_" + key);
            Assert.Equal(count, hud.SecurityDigitCount);
        }
        foreach (var d in Wrong) h.Ui.Click("SecurityKey_" + d);
        h.Ui.Click("SecurityKey_1");
        Assert.Equal(6, hud.SecurityDigitCount);
        h.RunFor(GameHUDController.SecuritySubmitGapSeconds);
        h.Ui.Click("SecurityPrimary");
        Assert.Contains(hud.SecurityFeedback.Value, new[] { "Sunucu doğrulanıyor...", SecurityModule.WrongPinLine });
        // A second submission within 1.2 s is refused and keeps its digits.
        h.Ui.Type(Pin);
        h.Ui.Press(Key.KeypadEnter);
        // The digits stay (a send would have taken them); the first answer may overwrite the refusal's line in the same frame.
        Assert.Equal(6, hud.SecurityDigitCount);
        Assert.Contains(hud.SecurityFeedback.Value, new[] { "Lütfen 1 saniye bekleyip tekrar deneyin.", SecurityModule.WrongPinLine });
        // The server's answer may come before or after the refusal above; it is in the chat either way.
        h.WaitUntil(() => h.Hub.ChatHistory.Any(c => c.Text == SecurityModule.WrongPinLine), "the wrong-PIN line");
        Assert.True(hud.IsSecurityModalOpen);
        h.RunFor(GameHUDController.SecuritySubmitGapSeconds + 0.1);
        h.Ui.Press(Key.Enter);
        h.WaitUntil(() => !hud.IsSecurityModalOpen, "the right PIN closing the keypad");
        Assert.Equal(SecurityModule.UnlockedLine, hud.SecurityFeedback.Value);

        // The change view: the same PIN twice is refused here; a new one is sent and confirmed into the change feedback.
        hud.ToggleUtilityMenu();
        h.Ui.Click("Btn_Güvenlik");
        h.WaitUntil(() => hud.IsSecurityModalOpen, "the enter dialog again");
        h.Ui.Click("SecurityOpenChange");
        Assert.True(hud.IsSecurityChangeViewShown);
        h.Ui.TypeInto("SecurityOldPin", Pin);
        h.Ui.TypeInto("SecurityNewPin", Pin);
        h.Ui.TypeInto("SecurityConfirmPin", Pin);
        var before = Chats().Count;
        h.Ui.Click("SecurityChangeSubmit");
        Assert.Equal("Yeni şifre mevcut şifreyle aynı olamaz.", hud.SecurityChangeFeedback!.Value);
        h.Ui.Get<InputField>("SecurityNewPin").Value = Changed;
        h.Ui.Get<InputField>("SecurityConfirmPin").Value = Changed;
        h.Ui.Click("SecurityChangeSubmit");
        Assert.Equal("Şifre değiştirme isteği gönderildi...", hud.SecurityChangeFeedback.Value);
        h.WaitUntil(() => hud.SecurityChangeFeedback.Value == SecurityModule.ChangedLine, "the changed PIN");
        Assert.Equal(before + 1, Chats().Count);
        h.Ui.Press(Key.Escape);
        Assert.True(hud.IsSecurityModalOpen);

        Assert.Equal(["/open_security 1", "/create_security ***", "/open_security 1", "/input_security ***", "/input_security ***", "/open_security 1", "/safebox_change_password ***"],
            Chats().Where(c => c != "/open_security 0" && (c.Contains("security", StringComparison.Ordinal) || c.Contains("password", StringComparison.Ordinal))));
        Assert.DoesNotContain(Chats(), c => c.Contains("selam", StringComparison.Ordinal));

        var places = new List<string>();
        places.AddRange(log.Texts);
        places.AddRange(h.Hub.ChatHistory.Select(c => c.Text));
        places.AddRange(h.Session.Store.Entries);
        places.AddRange(h.Session.Server.Seen.Select(s => s.Detail));
        places.AddRange(h.Session.Server.Received.Select(r => r.ToLine()));
        foreach (var dir in new[] { h.Session.DataDir, h.Session.Server.Options.DataDir }.Where(Directory.Exists))
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)) places.Add(Encoding.Latin1.GetString(File.ReadAllBytes(file)));
        foreach (var secret in new[] { Pin, Wrong, Changed })
            Assert.DoesNotContain(places, p => p.Contains(secret, StringComparison.Ordinal) || p.Contains(Convert.ToHexString(Encoding.ASCII.GetBytes(secret)), StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_link_nothing_is_said_to_be_sent_and_the_digits_stay()
    {
        using var log = new TestLog(output);
        await using var h = HudHarness.Enter();
        var hud = h.Hud;
        h.Hub.Receive(ServerPackets.ChatLine(5, 0, 0, "OpenSecurityDialog2 1"));
        Assert.Equal((true, "Girişte Güvenlik Kilidi: KAPALI"), (hud.IsSecurityModalOpen, hud.SecurityLockLabel));
        h.Ui.Type(Pin);
        h.Hub.Transport!.Disconnect(true);
        h.Ui.Press(Key.Enter);
        Assert.Equal((GameHUDController.SecurityNotSentText, 6), (hud.SecurityFeedback!.Value, hud.SecurityDigitCount));
        h.Ui.Click("SecurityOpenChange");
        h.Ui.TypeInto("SecurityOldPin", Pin);
        h.Ui.TypeInto("SecurityNewPin", Changed);
        h.Ui.TypeInto("SecurityConfirmPin", Changed);
        h.Ui.Click("SecurityChangeSubmit");
        Assert.Equal((GameHUDController.SecurityNotSentText, Changed), (hud.SecurityChangeFeedback!.Value, h.Ui.Get<InputField>("SecurityNewPin").Value));
        Assert.DoesNotContain(h.Seen(ClientHeaders.Chat), c => c.Contains("***", StringComparison.Ordinal));
    }
}
