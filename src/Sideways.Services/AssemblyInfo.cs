namespace Sideways.Services;
