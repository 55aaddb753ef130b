# The lamps along the dunes are lit.
/char Anna appearance=smile duration=0.5
/printer appearance=Left
Anna> The promenade glows all the way to the water.
/char Theo appearance=calm duration=0.3
/printer appearance=Right
Theo> The sand is bare, though. Something should grow here.
/hideAll duration=0.4
