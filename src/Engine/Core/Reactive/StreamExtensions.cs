using R3;

namespace Engine;

public static class StreamExtensions
{
    /// <summary>
    /// Watches a value once per frame: the current value first, at subscription, then each change. On a component the
    /// stream completes when the component is destroyed.
    /// </summary>
    public static Observable<TProperty> ObserveEveryValueChanged<TSource, TProperty>(
        this TSource source, Func<TSource, TProperty> selector, FrameProvider? frameProvider = null)
        where TSource : class
    {
        var stream = Observable.EveryValueChanged(source, selector, frameProvider ?? ObservableSystem.DefaultFrameProvider);
        return source is Component c ? stream.TakeUntil(c.OnDestroyAsObservable()) : stream;
    }
}
