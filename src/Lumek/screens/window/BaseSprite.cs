using Engine;

/// <summary>
/// A view made from a package item and put into one of the layers. It is ready when <see cref="createUIAsync(string, string, Callback?, bool, string, bool)"/>
/// returns, and the callback has run by then.
/// </summary>
public class BaseSprite : BaseComponent
{
    /// <summary>A creation callback given one value (null from the creation itself).</summary>
    public delegate void CallBack(object? obj);

    public CallBack? call;
    public ViewComponent? mainView;

    public ViewComponent? view
    {
        get => comp;
        set => Wrap(value);
    }

    public void createUIAsync(string packageName, string itemName, Callback? callback, bool isHide = false, string layer = "Window", bool isMatch = true) =>
        Create(packageName, itemName, isHide, layer, isMatch, () => callback?.Invoke());

    public void createUIAsync(string packageName, string itemName, CallBack? callback, bool isHide = false, string layer = "Window", bool isMatch = true)
    {
        call = callback;
        Create(packageName, itemName, isHide, layer, isMatch, () => call?.Invoke(null));
    }

    /// <summary>Makes the item, puts it into the layer and calls back; an item that cannot be made is logged and nothing is called.</summary>
    protected ViewComponent? Create(string packageName, string itemName, bool isHide, string layer, bool isMatch, Action ready)
    {
        var packages = ViewPackages.Of(GameHost.Current);
        packages.Load(packageName);
        if (packages.Create(packageName, itemName) is not { } node) return null;
        var layers = LayerManager.getInst();
        var target = layers.getLayer(layer) ?? layers.Root;
        var made = new ViewComponent(node);
        target.AddChild(made);
        if (isMatch) made.MakeFullScreen();
        mainView = made;
        view = made;
        if (isHide) made.Visible = false;
        Languages.UseLanguage(made);
        ready();
        return made;
    }

    public virtual void SetActive(bool active)
    {
        if (mainView is not null) mainView.Visible = active;
    }

    public override void Dispose()
    {
        if (hasDispose) return;
        var main = mainView;
        base.Dispose();
        main?.Dispose();
        mainView = null;
    }
}
