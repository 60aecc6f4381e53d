namespace Teezooka.Platform.Services;

/// <summary>Progression statuses with the analytics client's codes.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }
