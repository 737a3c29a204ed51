using Topple.Desktop.Input;

namespace Topple.Desktop.Tests;

/// <summary>What is queued of the left button, poll by poll, from raylib's state after each poll and what the
/// tap saw meanwhile. A poll is written as raylib's state (d or u), what the tap saw (D a press, U a release), and
/// "!" where the window had neither the focus nor the pointer; what each poll queues, the same way, with a bar
/// between polls.</summary>
public sealed class ClickRecoveryTests
{
    [Theory]
    [InlineData("u:DU", "DU")] // a click within one poll, which raylib missed
    [InlineData("u:DUDU", "DUDU")] // two of them
    [InlineData("d:DUD", "DUD")] // a click and a press: raylib has only the press
    [InlineData("d:D u:U", "D|U")] // raylib saw both: nothing added
    [InlineData("d: u:", "D|U")] // no tap at all (or a touch it cannot see): raylib's own
    [InlineData("u:", "")]
    [InlineData("u:D d: u:U", "|D|U")] // the tap heard of the press before raylib did
    [InlineData("u:DU u:", "DU|")] // ... and of a whole click: raylib never reports it, so it is queued once
    [InlineData("u:DUD d:", "DU|D")]
    [InlineData("d:DU u:", "D|U")] // raylib's press, and the release it will report next
    [InlineData("d: d:D u: u:U", "D||U|")] // the tap heard late: what raylib reported stands, once
    [InlineData("u:DU!", "")] // a click on another window
    [InlineData("u:D! u:U", "|")] // pressed outside, let go over the window: no click
    [InlineData("u:D u: u: u:U", "|||")] // a long press the window never had (a window manager's drag)
    [InlineData("u:D u:U", "|DU")] // pressed after one poll, let go before raylib's next: still a click
    public void The_queue_gets_every_press_and_release_in_order_and_nothing_the_window_did_not_have(string polls, string queued)
    {
        var clicks = new ClickRecovery(down: false);
        var changes = new List<bool>();
        var each = new List<string>();
        foreach (string poll in polls.Split(' '))
        {
            string seen = poll[2..].TrimEnd('!');
            changes.Clear();
            clicks.Poll(poll[0] == 'd', [.. seen.Select(c => c == 'D')], trusted: !poll.EndsWith('!'), changes);
            each.Add(string.Concat(changes.Select(press => press ? 'D' : 'U')));
            Assert.Equal(poll[0] == 'd', clicks.Down);
        }

        Assert.Equal(queued, string.Join('|', each));
    }
}
