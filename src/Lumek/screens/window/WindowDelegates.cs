/// <summary>A handler with no arguments: the window layer's plain callback.</summary>
public delegate void Callback();

/// <summary>A handler of the window layer's event bus, given what was sent with the event.</summary>
public delegate void Event_CallBack(object sender);

/// <summary>A view timer's handler, given the value the timer was started with.</summary>
public delegate void ViewTimerCallback(object? param);
