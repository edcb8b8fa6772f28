/*
 * Checks the registries that pair an outgoing call with its later answer by number, and
 * ActionHandler, which guards a single callback without one. Each test registers handlers that
 * append to a list, sends answers in and out of turn, then compares the list and what is still
 * pending. xUnit builds the class anew for each test, so the host field gives every test its own
 * context.
 */
using Vantor;

namespace Keyfall.Game.Tests.Sdk;

public sealed class RegistryTests : IDisposable
{
    // the registries belong to the running context: each test's new context starts them empty, ids from 1
    private readonly Engine.HeadlessHost _host = new(new Engine.HeadlessOptions { FailOnError = true });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Callback_answers_run_the_matching_handler_once_and_leave_others_waiting()
    {
        var got = new List<string>();
        var first = CallBackHandler.Create(d => got.Add("1:" + d));
        var second = CallBackHandler.Create(d => got.Add("2:" + d));
        Assert.Equal(1, first.GetCallBackID());
        Assert.Equal(2, second.GetCallBackID());

        CallBackHandler.Run(first.GetCallBackID(), "a");
        // The first answer removed the entry, so repeating its number does nothing; a number that
        // was never given out, as in the next call, is ignored too.
        CallBackHandler.Run(first.GetCallBackID(), "again");
        CallBackHandler.Run(99, "nobody");
        Assert.Equal(["1:a"], got);
        Assert.Equal(1, CallBackHandler.PendingCount);

        CallBackHandler.Run(second.GetCallBackID(), "b");
        Assert.Equal(["1:a", "2:b"], got);
        Assert.Equal(0, CallBackHandler.PendingCount);
    }

    private sealed class Answer
    {
        public int code { get; set; }
        public string msg { get; set; } = "";
    }

    [Fact]
    public void Session_invoker_parses_the_answer_of_the_remembered_session_only()
    {
        var got = new List<string>();
        var a = SessionInvoker.Bind<Answer>(r => got.Add("a:" + r!.code + r.msg));
        var b = SessionInvoker.Bind<Answer>(r => got.Add("b:" + r!.code + r.msg));
        Assert.Equal((1, 2), (a.Session, b.Session));

        SessionInvoker.Invoke("""{"code":9}"""); // no session named yet: ignored
        // Invoke takes no number: it answers the session named last. Naming b first shows that the
        // order of binding does not matter.
        SessionInvoker.ReceiveSession(b.Session);
        SessionInvoker.Invoke("""{"Code":2,"MSG":"ok"}"""); // members matched regardless of case
        SessionInvoker.Invoke("""{"code":3}"""); // the session was forgotten after use
        Assert.Equal(["b:2ok"], got);

        SessionInvoker.ReceiveSession(a.Session);
        SessionInvoker.Invoke("not json"); // a malformed answer drops the entry without throwing
        // Naming a again brings nothing back: the malformed answer already removed its handler, so
        // a valid answer now adds no entry and none is pending.
        SessionInvoker.ReceiveSession(a.Session);
        SessionInvoker.Invoke("""{"code":1}""");
        Assert.Equal(["b:2ok"], got);
        Assert.Equal(0, SessionInvoker.PendingCount);
    }

    [Fact]
    public void Session_items_register_only_with_a_callback_and_answer_once()
    {
        var got = new List<string>();
        // Without a callback the item still uses up number 1 but is not registered, which is why
        // three items leave two pending.
        var fire = new SessionItem("Show", "{}", null);
        var waiting = new SessionItem("Ask", "{}", j => got.Add(j));
        var killed = new SessionItem("Ask", "{}", j => got.Add("killed " + j));
        Assert.Equal((1, 2, 3), (fire.SessionId, waiting.SessionId, killed.SessionId));
        Assert.Equal(2, SessionItem.PendingCount);

        // Killing removes the entry without running it. Of the four answers that follow, only "y"
        // finds a handler; "z" comes after its entry is used up.
        SessionItem.KillSession(killed.SessionId);
        SessionItem.Invoke(killed.SessionId, "x");
        SessionItem.Invoke(waiting.SessionId, "y");
        SessionItem.Invoke(waiting.SessionId, "z");
        SessionItem.Invoke(fire.SessionId, "w");
        Assert.Equal(["y"], got);
        Assert.Equal(0, SessionItem.PendingCount);
    }

    [Fact]
    public void Action_handler_lets_the_first_of_answer_and_time_out_through()
    {
        var got = new List<string>();
        var handler = new ActionHandler<string>(got.Add);
        // With clear false the callback stays set, so "again" still gets through. That second call
        // clears it by default, and "late" is dropped.
        handler.Invoke("answer", clear: false);
        handler.Invoke("again");
        handler.Invoke("late");
        Assert.Equal(["answer", "again"], got);
        Assert.False(handler.IsSet);
    }
}
