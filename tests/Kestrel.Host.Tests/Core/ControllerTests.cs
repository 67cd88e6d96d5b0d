/*
 * Checks how notifications travel from AppFacade.SendMessageCommand through the shared Controller
 * to commands and views. Tests subscribe small recording views or register a command type under a
 * name, send messages, and compare what was recorded. The controller and the facade are reached
 * through static instances, so subscriptions are shared by whatever code runs within a test.
 */
namespace Kestrel.Host.Tests.Core;

public class ControllerTests : HostTest
{
    /// <summary>
    /// Stores messages as "name=body". The list is locked because the threading test delivers from
    /// several threads at once.
    /// </summary>
    public sealed class CountingView : IView
    {
        public List<string> Received { get; } = [];
        public void OnMessage(IMessage message)
        {
            lock (Received) Received.Add(message.Name + "=" + message.Body);
        }
    }

    /// <summary>
    /// Registered by type, so the test holds no instance to ask; runs therefore go to a static
    /// list, together with a number unique to the instance. The numbers keep rising across tests,
    /// so compare them only with each other.
    /// </summary>
    public sealed class RecordingCommand : ICommand
    {
        public static readonly List<(string name, int instance)> Runs = [];
        private static int s_Instances;
        private readonly int m_Instance = Interlocked.Increment(ref s_Instances);
        public void Execute(IMessage message) => Runs.Add((message.Name, m_Instance));
    }

    public sealed class ResendingView(string next) : IView
    {
        public void OnMessage(IMessage message)
        {
            // The check on the name keeps a view that also listens to its own follow-up message
            // from sending it without end.
            if (message.Name != next) AppFacade.Instance.SendMessageCommand(next, "chained");
        }
    }

    [Fact]
    public void Message_text_names_its_parts_and_shows_null_for_missing_ones()
    {
        Assert.Equal("Notification Name: a\nBody:null\nType:null", new Message("a").ToString());
        Assert.Equal("Notification Name: a\nBody:5\nType:t", new Message("a", 5, "t").ToString());
    }

    [Fact]
    public void A_view_subscribed_twice_hears_each_notification_once_and_unknown_unsubscribes_are_ignored()
    {
        var view = new CountingView();
        var ctrl = Controller.Instance;
        ctrl.RegisterViewCommand(view, ["x", "y"]);
        // Subscribing to "x" again must not add a second entry, or the single send below would be
        // recorded twice.
        ctrl.RegisterViewCommand(view, ["x"]);
        ctrl.RemoveViewCommand(view, ["never"]);
        ctrl.RemoveViewCommand(new CountingView(), ["x"]);
        AppFacade.Instance.SendMessageCommand("x", 1);
        AppFacade.Instance.SendMessageCommand("nobody", 2);
        Assert.Equal(["x=1"], view.Received);

        ctrl.RemoveViewCommand(view, ["x", "y"]);
        AppFacade.Instance.SendMessageCommand("x", 3);
        Assert.Equal(["x=1"], view.Received);
    }

    [Fact]
    public void A_registered_command_hides_subscribed_views_and_each_notification_gets_a_new_command()
    {
        // The list is static and may still hold runs from another test.
        RecordingCommand.Runs.Clear();
        var view = new CountingView();
        Controller.Instance.RegisterViewCommand(view, ["cmd"]);
        AppFacade.Instance.RegisterCommand("cmd", typeof(RecordingCommand));
        AppFacade.Instance.SendMessageCommand("cmd");
        AppFacade.Instance.SendMessageCommand("cmd");
        Assert.Empty(view.Received);
        Assert.Equal(2, RecordingCommand.Runs.Count);
        Assert.NotEqual(RecordingCommand.Runs[0].instance, RecordingCommand.Runs[1].instance);

        // The view stayed subscribed while the command was in place, so removing the command is
        // enough for it to hear the name again.
        AppFacade.Instance.RemoveCommand("cmd");
        AppFacade.Instance.SendMessageCommand("cmd", "v");
        Assert.Equal(["cmd=v"], view.Received);
    }

    [Fact]
    public void Views_run_outside_the_lock_so_they_may_send_further_notifications()
    {
        var listener = new CountingView();
        Controller.Instance.RegisterViewCommand(new ResendingView("second"), ["first"]);
        Controller.Instance.RegisterViewCommand(listener, ["second"]);
        // Sent from a second thread and joined with a time limit, so that a deadlock fails the
        // test and does not hang the run.
        var sender = new Thread(() => AppFacade.Instance.SendMessageCommand("first"));
        sender.Start();
        Assert.True(sender.Join(TimeSpan.FromSeconds(5)), "a view that sends a notification deadlocked");
        Assert.Equal(["second=chained"], listener.Received);
    }

    [Fact]
    public void Subscriptions_and_notifications_from_many_threads_keep_the_maps_whole()
    {
        var views = Enumerable.Range(0, 400).Select(_ => new CountingView()).ToArray();
        // Even values of i subscribe views[i / 2], so the 400 views are each added once (i = 798
        // adds view 399), while the 400 odd values send at the same time.
        Parallel.For(0, 800, i =>
        {
            if (i % 2 == 0) Controller.Instance.RegisterViewCommand(views[i / 2], [NotiConst.UPDATE_PROGRESS]);
            else AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, -1);
        });
        // How many messages a view got during the loop depends on timing, so those are dropped.
        // The one sent next must reach all 400 views exactly once.
        foreach (var v in views) lock (v.Received) v.Received.Clear();
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, 7);
        Assert.All(views, v => Assert.Equal(["UpdateProgress=7"], v.Received));
    }
}
