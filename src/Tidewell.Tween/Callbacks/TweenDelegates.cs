namespace Tidewell.Tween;

/// <summary>A tween event without arguments: start, update, complete, kill and sequence callbacks.</summary>
public delegate void TweenCallback();

/// <summary>
/// Reads the animated value. Closed over the engine's types these are the library's getters:
/// <c>TweenGetter&lt;Color&gt;</c> is the colour getter, <c>TweenGetter&lt;float&gt;</c> the float getter.
/// </summary>
public delegate T TweenGetter<T>();

/// <summary>
/// Writes the animated value. <c>TweenSetter&lt;Color&gt;</c> is the colour setter, <c>TweenSetter&lt;float&gt;</c>
/// the float setter.
/// </summary>
public delegate void TweenSetter<T>(T value);
