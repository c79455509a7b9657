// what every full-screen pass of the extras reads and writes
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
