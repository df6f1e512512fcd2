using R3;

namespace LumekGame.Core;

/// <summary>
/// A screen's or a popup slot's listener on the popup stream: it answers the shows of one name while its owner says
/// it answers. One object in place of an operator, a predicate, a closure and a callback for each listener: the
/// screens are built anew with each load of their scene. An error in the answer goes where a plain subscription's
/// would (the stream's handler of unhandled errors), and the stream goes on.
/// </summary>
internal sealed class PopupListener : Observer<Param2<string, PopupParam>>
{
    /// <summary>What listens: whether it answers now, and its answer.</summary>
    internal interface IOwner
    {
        bool AnswersShow { get; }
        void AnswerShow(PopupSystem popups, PopupParam param);
    }

    private readonly IOwner _owner;
    private readonly PopupSystem _popups;
    private readonly string _name;

    private PopupListener(IOwner owner, PopupSystem popups, string name)
    {
        _owner = owner;
        _popups = popups;
        _name = name;
    }

    /// <summary>Listens from now on, in this place among the stream's listeners; dispose the result to stop.</summary>
    public static IDisposable Listen(IOwner owner, PopupSystem popups, string name) =>
        popups.StreamPopup.Subscribe(new PopupListener(owner, popups, name));

    protected override void OnNextCore(Param2<string, PopupParam> value)
    {
        if (_owner.AnswersShow && value.Param0 == _name) _owner.AnswerShow(_popups, value.Param1);
    }

    protected override void OnErrorResumeCore(Exception error) => ObservableSystem.GetUnhandledExceptionHandler().Invoke(error);

    protected override void OnCompletedCore(Result result) { }
}
