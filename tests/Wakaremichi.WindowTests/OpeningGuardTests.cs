using Wakaremichi.Desktop;

namespace Wakaremichi.WindowTests;

/// <summary>
/// The guard around the window's opening stands in front of the runtime's own fault handler: a
/// null reference on any other thread must still be an ordinary exception, and so must one on
/// this thread once the guard is gone. (A fault on the guarded thread ends the process with 3;
/// tools/display-loss.sh shows that on real displays.)
/// </summary>
public sealed class OpeningGuardTests
{
    [Fact]
    public void Faults_elsewhere_and_afterwards_stay_ordinary_exceptions()
    {
        string? nothing = Environment.GetEnvironmentVariable("WAKAREMICHI_NO_SUCH_VARIABLE");
        using (DisplayCheck.GuardOpening())
        {
            Exception? caught = null;
            var other = new Thread(() => caught = Xunit.Record.Exception(() => nothing!.Length));
            other.Start();
            Assert.True(other.Join(TimeSpan.FromSeconds(10)));
            Assert.IsType<NullReferenceException>(caught);
        }
        Assert.Throws<NullReferenceException>(() => nothing!.Length);
    }
}
