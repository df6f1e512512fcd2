using Engine;
using Engine.Content;
using LumekGame.Data;
using LumekGame.App.Manager;
using LumekGame.Ext;
using R3;

namespace LumekGame.App.Game.Actor;

/// <summary>
/// Dresses the actor in the skin the player has equipped: on the first frame and whenever the equipped number
/// changes while the stage is still running, the current model is replaced by that skin's template. In a stage made
/// ahead the equipped skin's model is built ahead too, and the first frame puts it on if that skin is still the one
/// equipped.
/// </summary>
public class SkinChanger : Component, IStartAhead
{
    [Serialized] protected DataAvatar? _DataAvatar = null;
    protected readonly Subject<Unit> _Stream = new();
    private (int No, Node Model)? _madeAhead;

    /// <summary>The skin's model built ahead and not put on yet, with its skin number.</summary>
    internal (int No, Node Model)? MadeAhead => _madeAhead;

    /// <summary>Builds the model of the skin equipped now (detached, no hook run), for the first frame to put on.</summary>
    public void PrepareAhead()
    {
        if (_DataAvatar is null || SaveManager.Instance is not { } save) return;
        int no = save.Game.AvatarSkin.EquipNo;
        if (_DataAvatar.Skins.FirstOrDefault(s => s.No == no)?.Load() is { } made) _madeAhead = (no, made);
    }

    public Observable<Unit> OnChangeObservable() => _Stream;

    protected override void OnCreate() => _Stream.AddTo(this);

    protected override void OnStart() => SetSkin();

    protected virtual void SetSkin()
    {
        bool valid = true;
        if (GameController.Instance is { } game)
            game.OnStatusObservable().Subscribe(s => valid = s < GameStatus.GameOver).AddTo(this);

        UpdateAsObservable()
            .Select(_ => SaveManager.Instance?.Game.AvatarSkin.EquipNo ?? 0)
            .DistinctUntilChanged()
            .Subscribe(no => { if (valid) Swap(no); })
            .AddTo(this);
    }

    /// <summary>Replaces the model by skin <paramref name="no"/>; false (model kept) when the catalogue has no such row.</summary>
    protected bool Swap(int no)
    {
        if (_DataAvatar is null)
        {
            Log.Warn($"{Node.Name}: the skin changer has no skin table; the model stays");
            return false;
        }
        var row = _DataAvatar.Skins.FirstOrDefault(s => s.No == no);
        var ahead = _madeAhead;
        _madeAhead = null;                       // made for the first swap only; one for another skin is dropped unseen
        if (row is null) return false;
        var made = ahead is { } a && a.No == no ? a.Model : row.Load();
        if (made is null)
        {
            Log.Error($"{Node.Name}: skin {no} ({row.Path}) has no template; the model stays");
            return false;
        }
        var old = JointSetter.GetJoint(Node, JointName.Root);
        if (old is not null)
        {
            // Out of sight and out of every lookup now, removed at the end of the frame.
            old.SetActive(false);
            EngineObject.Destroy(old);
        }
        made.SetParent(Node, keepWorldPose: false);
        made.SetLayer(Layer.Number(Layer.Human));
        _Stream.OnNext(Unit.Default);
        return true;
    }
}
