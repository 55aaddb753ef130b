# Two keepsakes from the attic: the family album and the crystal ball.
/char Theo appearance=smile duration=0.4
/printer appearance=Right
Theo> I found these in the attic. The album first.
/screen Album
/char Theo appearance=surprised duration=0
Theo> And this old crystal ball. Look into it!
/screen CrystalBall
/char Theo appearance=calm duration=0
Theo> A garden in bloom. I think that is a good sign.
/hideAll duration=0.4
