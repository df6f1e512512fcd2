namespace LumekGame.Core;

/// <summary>
/// The display language as the text table asks it when it loads. The app decides it (from the channel
/// configuration) and registers it with the host; without one the text table uses Chinese, the built-in default.
/// </summary>
public interface ITextLanguage
{
    bool IsChinese { get; }
}
