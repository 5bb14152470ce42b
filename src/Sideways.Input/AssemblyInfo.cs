namespace Sideways.Input;
