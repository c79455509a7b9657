#include nowhere
