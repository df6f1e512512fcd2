using R3;

namespace LumekGame.Utility;

/// <summary>Something that publishes its values on a stream.</summary>
public interface IObservableEx<T>
{
    Observable<T> OnStream();
}
