# The first benches stand again.
/char Theo appearance=smile duration=0.5
/printer appearance=Right
Theo> A bench with a view of the sea. I could sit here until the tide turns.
/char Anna appearance=surprised duration=0.3
/printer appearance=Left
Anna> Then you will want light when the sun goes down.
/hideAll duration=0.4
