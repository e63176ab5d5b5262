using Sleight.App.Kit;

namespace Sleight.App.Tricks.CoverFlow;

/// <summary>Trick 5's single-instance accessor.</summary>
public abstract class Magictrick5_Singleton<T> : SingleInstance<T> where T : Sleight.Platform.Component { }

/// <summary>Trick 8's single-instance accessor.</summary>
public abstract class Magictrick8_Singleton<T> : SingleInstance<T> where T : Sleight.Platform.Component { }
