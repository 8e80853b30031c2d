namespace FlipHaul.Online.Race;

/// <summary>One kept step of a prediction: the input's number and buttons, whether it drove, and the state it started from.</summary>
internal readonly record struct PredictedStep(int Sequence, CarInputData.NetworkInputData Input, bool CanDrive, TruckSnapshot State);
